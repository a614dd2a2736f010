using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using SelvioDevServer.Certificates;
using SelvioDevServer.Endpoints;
using SelvioDevServer.Faults;
using SelvioDevServer.Recording;
using SelvioDevServer.Streaming;

namespace SelvioDevServer;

/// <summary>
/// The loopback stand-in for the back-end service: HTTPS on 127.0.0.1 with its own certificate. Started
/// in-process by tests (port 0) and by <see cref="Program"/> when run on its own.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly DevServerOptions _options;
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private Task? _presence;
    private string _baseUrl = "";

    public DevServerHost(DevServerOptions? options = null)
    {
        _options = options ?? new DevServerOptions();
        // Before anything opens a file: the folder and what an older build left in it become owner-only.
        DataFolderModes.PrepareFolder(_options.DataFolder);
        State = new Accounts.DevServerState(_options.DataFolder);
        Contacts = new Contacts.DevContacts(Sessions, State);
        ConnectAccountsToSessions();
        Notes = new Notes.NotesService(_options.DataFolder);
        Notes.Changed += (user, source) => SelvioDevServer.Notes.NotesEvents.TellOtherDevices(State, Sessions, user, source);
        // The session service knows the users and devices that logged in here, by their session cookie.
        var identifyOther = Sessions.Identify;
        Sessions.Identify = http =>
            State.Login(http.Request.Cookies.TryGetValue("JSESSIONID", out var cookie) ? cookie : null) is { } login
                ? (login.UserId, login.DeviceId)
                : identifyOther(http);
    }

    // The session service knows every stored user, hears a device that logs in, and lets one that logged out go.
    private void ConnectAccountsToSessions()
    {
        bool Know(Accounts.DevUser user) => Sessions.AddUser(user.UserId, user.FirstName, user.LastName, user.PhoneNumber,
            State.Devices.Where(d => d.UserId == user.UserId).Select(d => d.DeviceId).ToArray());
        foreach (var user in State.Users) Know(user);
        // A new user stands in everyone else's book, and a renamed one changes it: the clients logged in now fetch theirs again.
        void Tell(Accounts.DevUser user, bool joined) =>
            Contacts.ListingChanged(user.UserId, joined ? (user.FirstName + " " + user.LastName).Trim() : "", State.LoggedInDevices);
        State.Registered += (user, _) =>
        {
            bool joined = Sessions.User(user.UserId) == null;
            if (Know(user)) Tell(user, joined);
        };
        State.LoggedIn += (user, device) =>
        {
            bool joined = Sessions.User(user.UserId) == null;
            if (Know(user)) Tell(user, joined);
            Sessions.Heard(device.DeviceId);
        };
        State.LoggedOut += login => Sessions.LoggedOut(login.DeviceId);
        Sessions.ContinueSessionIdsFrom(State.NextCallSessionId);
        Sessions.SessionIdsUsedUpTo = next => State.NextCallSessionId = next;
        // Media and call state reach only the devices that joined a call (tests may put directories of their own).
        long? DeviceOfCookie(string? cookie) => State.Login(cookie)?.DeviceId;
        Streaming.Participants = new Sessions.SessionBackedParticipants(Sessions, DeviceOfCookie);
        LocalState.Directory = new Sessions.SessionBackedLocalStateDirectory(Sessions, DeviceOfCookie);
        Streaming.Shaper = Faults.Links;
        Faults.Links.Seed = _options.ShapeSeed;
    }

    /// <summary>The endpoint groups this server answers; later services add theirs here.</summary>
    public static IReadOnlyList<IDevServerEndpoints> EndpointGroups { get; } = new IDevServerEndpoints[]
    {
        new EntryServerEndpoints(),
        new LocalState.LocalStateEndpoints(),
        new Accounts.RegistrationEndpoints(),
        new Accounts.LoginEndpoints(),
        new Accounts.EmailEndpoints(),
        new Notes.NotesEndpoints(),
    };

    /// <summary>"https://127.0.0.1:port" once started.</summary>
    public string BaseUrl => _baseUrl;

    /// <summary>The entry server URL the client uses: the base URL followed by the service path.</summary>
    public string EntryUrl => _baseUrl + DevServerPaths.ServicePath;

    public int Port { get; private set; }

    public X509Certificate2? Certificate { get; private set; }

    /// <summary>The development settings file written for the client, or null when none was written.</summary>
    public string? ClientSettingsPath { get; private set; }

    public DevServerFaultScript Faults { get; } = new();

    public RequestRecorder Recorder { get; } = new();

    /// <summary>Users, devices, logins and the codes "sent", kept in the data folder; tests read and script it.</summary>
    public Accounts.DevServerState State { get; }
    /// <summary>The media relay and network control of this server.</summary>
    public StreamingService Streaming { get; } = new();

    /// <summary>Users, calls, presence and global events of the session service.</summary>
    public Sessions.DevSessions Sessions { get; } = new();
    /// <summary>The devices registered for push messages.</summary>
    public Push.PushRegistry Push { get; } = new();

    /// <summary>The address books of the users, built from the accounts and calls here.</summary>
    public Contacts.DevContacts Contacts { get; }
    /// <summary>The call states of the sessions; tests fill its directory.</summary>
    public LocalState.LocalStateStore LocalState { get; } = new();
    /// <summary>Notebooks and notes of the users, in the data folder.</summary>
    public Notes.NotesService Notes { get; }

    public async Task StartAsync(bool logToConsole = false)
    {
        if (_app != null) throw new InvalidOperationException("The DevServer is already started.");
        Certificate = DevServerCertificate.LoadOrCreate(_options.DataFolder);
        var certificate = Certificate;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DevServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (logToConsole)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            // Request lines carry query texts with credentials: the hosting layer's per-request lines stay off.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, _options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.UseHttps(certificate);
            });
            // Media streams are long-lived; the request-body rate limit would cut quiet uploads.
            kestrel.Limits.MinRequestBodyDataRate = null;
            kestrel.AllowSynchronousIO = false;
        });
        builder.Services.AddRouting();
        builder.Services.AddSingleton(LocalState);
        builder.Services.AddSingleton(Notes);

        var app = builder.Build();
        var context = new DevServerContext(() => _baseUrl, State);
        app.Use(async (http, next) =>
        {
            // Media and link-test streams are timed item by item: their bodies are relayed or measured, never recorded.
            var path = http.Request.Path.Value ?? "";
            if (path != StreamingService.UpstreamPath && path != StreamingService.DownstreamPath &&
                path != NetworkTestEndpoints.UploadPath && path != NetworkTestEndpoints.DownloadPath)
                await Recorder.RecordAsync(http);
            await next(http);
        });
        app.UseMiddleware<FaultMiddleware>(Faults, _stopping.Token);
        app.UseRouting();
        foreach (var group in EndpointGroups) group.Map(app, context);
        new Sessions.SessionEndpoints(Sessions).Map(app, context);
        new Push.PushEndpoints(Sessions, Push).Map(app, context);
        new Contacts.ContactsEndpoints(Sessions, Contacts).Map(app, context);
        Streaming.Map(app, context);

        await app.StartAsync();
        _app = app;
        _presence = EndAbsentMembersAsync(_stopping.Token);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        Port = new Uri(address).Port;
        _baseUrl = $"https://127.0.0.1:{Port}";

        if (_options.ClientDataFolder != null)
        {
            ClientSettingsPath = ClientSettingsFile.Write(_options.ClientDataFolder,
                ClientSettingsFile.Describe(certificate, EntryUrl));
        }
    }

    public async Task StopAsync()
    {
        var app = _app;
        if (app == null) return;
        _app = null;
        _stopping.Cancel();
        if (_presence != null) await _presence;
        Streaming.Relay.EndAll();
        await app.StopAsync(TimeSpan.FromSeconds(2));
        await app.DisposeAsync();
    }

    /// <summary>Once a second, calls lose the devices that went silent (a killed client sends no good-bye).</summary>
    private async Task EndAbsentMembersAsync(CancellationToken stopping)
    {
        using var every = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await every.WaitForNextTickAsync(stopping)) Sessions.EndAbsent();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        State.Dispose();
        Certificate?.Dispose();
        Notes.Dispose();
        _stopping.Dispose();
    }
}
