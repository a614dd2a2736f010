namespace SelvioDevServer.Endpoints;

/// <summary>What endpoints may know about the running server.</summary>
public sealed class DevServerContext
{
    internal DevServerContext(Func<string> baseUrl, Accounts.DevServerState state)
    {
        _baseUrl = baseUrl;
        State = state;
    }

    private readonly Func<string> _baseUrl;

    /// <summary>"https://127.0.0.1:port", known once the server listens.</summary>
    public string BaseUrl => _baseUrl();

    /// <summary>Users, devices and sessions of this server instance.</summary>
    public Accounts.DevServerState State { get; }
}
