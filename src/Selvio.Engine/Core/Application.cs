using System.Reflection;

namespace Engine;

/// <summary>Application-wide facts and the quit protocol between the host and the system's code.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static readonly List<Func<bool>> WantsToQuitHandlers = new();
    /// <summary>Guards <see cref="WantsToQuitHandlers"/>.</summary>
    private static readonly Lock Gate = new();

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>The platform this process really runs on, whatever <see cref="Platform"/> was set to.</summary>
    public static RuntimePlatform HostPlatform { get; } = DetectPlatform();

    /// <summary>
    /// The device's model as the platform reports it (a phone's or glasses' model name; on a Linux desktop the
    /// machine's product name). Decides which device adaptations apply.
    /// </summary>
    public static string DeviceModel { get; set; } = DetectDeviceModel();

    /// <summary>The model of the machine this process really runs on, whatever <see cref="DeviceModel"/> was set to.</summary>
    public static string HostDeviceModel { get; } = DetectDeviceModel();

    /// <summary>True inside the development editor; a desktop player build is never one.</summary>
    public static bool IsEditor { get; set; }

    public static bool IsPlaying { get; set; }

    /// <summary>True when the build carries development switches.</summary>
    public static bool IsDevelopmentBuild { get; set; }
#if DEBUG
        = true;
#endif

    public static string Version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static string EngineVersion => "1.0";

    public static string Identifier { get; set; } = "com.brellinworks.selvio";

    /// <summary>Requested loop rate; pacing of its own is done by the system's code.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds of inactivity before the screen may sleep; informational on the desktop.</summary>
    public static int SleepTimeout { get; set; }

    /// <summary>
    /// The folder for files that outlive the process. SELVIO_DATA_DIR, else XDG data home + "/selvio".
    /// Tests and second instances override it.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath == null)
            {
                var fromEnv = Environment.GetEnvironmentVariable("SELVIO_DATA_DIR");
                if (!string.IsNullOrEmpty(fromEnv)) _persistentDataPath = fromEnv;
                else
                {
                    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                    if (string.IsNullOrEmpty(xdg))
                        xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                    _persistentDataPath = Path.Combine(xdg, "selvio");
                }
                Directory.CreateDirectory(_persistentDataPath);
            }
            return _persistentDataPath;
        }
        set
        {
            Directory.CreateDirectory(value);
            _persistentDataPath = value;
        }
    }

    /// <summary>Read-only files shipped beside the executable.</summary>
    public static string StreamingAssetsPath => AppContext.BaseDirectory;

    /// <summary>Raised on the main thread when a deep link arrives (command line or a second start).</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>The deep link the application was started with, or empty.</summary>
    public static string AbsoluteUrl { get; set; } = "";

    /// <summary>Raised once when the application really ends.</summary>
    public static event Action? Quitting;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>
    /// Handlers asked whether the application may quit now; any false keeps it running (the handler then
    /// leaves by calling <see cref="Quit"/> itself).
    /// </summary>
    public static event Func<bool> WantsToQuit
    {
        add { lock (Gate) WantsToQuitHandlers.Add(value); }
        remove { lock (Gate) WantsToQuitHandlers.Remove(value); }
    }

    /// <summary>The platform's quit request (window closed, SIGTERM): true when the host may end now.</summary>
    public static bool RequestQuit()
    {
        Func<bool>[] handlers;
        lock (Gate) handlers = WantsToQuitHandlers.ToArray();
        var allow = true;
        foreach (var handler in handlers)
            if (!handler()) allow = false;
        if (allow) Quit();
        return allow;
    }

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        ExitCode = exitCode;
        QuitRequested = true;
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    public static void RaiseDeepLink(string url)
    {
        AbsoluteUrl = url;
        DeepLinkActivated?.Invoke(url);
    }

    /// <summary>Clears per-run state; used by hosts and tests that start a fresh application.</summary>
    public static void ResetForNewRun()
    {
        QuitRequested = false;
        ExitCode = 0;
        IsPlaying = false;
        lock (Gate) WantsToQuitHandlers.Clear();
        DeepLinkActivated = null;
        Quitting = null;
        AbsoluteUrl = "";
    }

    private static string DetectDeviceModel()
    {
        try
        {
            const string product = "/sys/class/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(product)) return File.ReadAllText(product).Trim();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Environment.MachineName;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsLinux()) return RuntimePlatform.LinuxPlayer;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.Unknown;
    }
}
