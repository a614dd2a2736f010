namespace SelvioDevServer;

/// <summary>How one DevServer instance listens and where it keeps and publishes its files.</summary>
public sealed class DevServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 lets the system choose a free one (tests).</summary>
    public int Port { get; set; }

    /// <summary>The server's own folder: its certificate lives here between runs.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// The client's data folder, where the development settings file with the pins and the entry URL is
    /// written; null writes nothing (tests that configure the client directly).
    /// </summary>
    public string? ClientDataFolder { get; set; } = DefaultClientDataFolder();

    /// <summary>Seed of the link shaper's random losses and jitter (a run repeats with the same seed).</summary>
    public int ShapeSeed { get; set; } = 1;

    /// <summary>
    /// Same rule as the client's persistent data folder: SELVIO_DATA_DIR, else XDG data home + "/selvio".
    /// </summary>
    public static string DefaultClientDataFolder()
    {
        var explicitDir = Environment.GetEnvironmentVariable("SELVIO_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitDir)) return explicitDir;
        return Path.Combine(XdgDataHome(), "selvio");
    }

    public static string DefaultDataFolder()
    {
        var explicitDir = Environment.GetEnvironmentVariable("SELVIO_DEVSERVER_DIR");
        if (!string.IsNullOrEmpty(explicitDir)) return explicitDir;
        return Path.Combine(XdgDataHome(), "selvio-devserver");
    }

    private static string XdgDataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return xdg;
    }
}
