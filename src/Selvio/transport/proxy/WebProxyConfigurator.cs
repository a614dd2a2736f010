using System.Net;

namespace QOV;

/// <summary>Finds the proxy configuration and installs it in (or removes it from) the HTTP client.</summary>
public class WebProxyConfigurator
{
    public const string ProxyFileName = "Proxy.txt";
    public const string ProxyTemplateResource = "Proxy";

    /// <summary>Reads the application's proxy inputs (the settings holder's advanced network page and debug switch).</summary>
    public static Func<ProxyApplicationSettings> ApplicationSettings { get => Hook.Wired(_applicationSettings, nameof(WebProxyConfigurator)); set => _applicationSettings = value; }
    private static Func<ProxyApplicationSettings>? _applicationSettings;

    /// <summary>The proxy inputs of the settings holder's advanced network page and debug switch.</summary>
    public static ProxyApplicationSettings FromSettingsHolder()
    {
        var settings = Settings.instance;
        var network = settings?.networkSettings?.advancedNetworkSettings;
        var debug = settings?.proxyDebug == true;
        if (network == null) return new ProxyApplicationSettings(proxyDebug: debug);
        return new ProxyApplicationSettings(network.useSelvioProxySettings, network.proxyUrl, network.proxyPort,
            network.useSelvioProxyCredentials, network.proxyUsername, network.proxyPassword, debug);
    }

    /// <summary>Shows a proxy notice as an error toast (text, seconds, sound).</summary>
    public static Action<string, float, bool> ShowErrorToast { get => Hook.Wired(_showErrorToast, nameof(WebProxyConfigurator)); set => _showErrorToast = value; }
    private static Action<string, float, bool>? _showErrorToast;

    /// <summary>The folder holding "Proxy.txt": the persistent data folder.</summary>
    private static string DataFolder() => Engine.Application.PersistentDataPath;

    /// <summary>The application settings when they are switched on and name a proxy; else the text file's.</summary>
    public static ProxyServerSettings? GetProxyServerSettings()
    {
        try
        {
            if (ApplicationSettings().useSelvioProxySettings)
            {
                var own = ExtractAndLoad_ProxyServerSettings_FromSelvioSettings();
                if (own != null) return own;
            }
            return ExtractAndLoad_ProxyServerSettings_FromTextFile();
        }
        catch (Exception e)
        {
            // A malformed source ends the discovery: no proxy is installed.
            Engine.Debug.LogWarning("Proxy discovery failed: " + e.Message);
            return null;
        }
    }

    public static ProxyServerSettings? ExtractAndLoad_ProxyServerSettings_FromSelvioSettings()
    {
        var input = ApplicationSettings();
        if (string.IsNullOrEmpty(input.proxyUrl)) return null;
        var settings = new ProxyServerSettings(ProxyServerSettings.SettingsSourceTypes.SELVIO_PROXYSETTINGS);
        if (input.proxyDebug)
            ShowErrorToast(string.Format("Manual Selvio Settings Proxy: {0}:{1}", settings.Uri, settings.Port), 5, false);
        return settings;
    }

    /// <summary>Reads "Proxy.txt" from the data folder, creating it from the built-in template when missing.</summary>
    public static ProxyServerSettings? ExtractAndLoad_ProxyServerSettings_FromTextFile()
    {
        var folder = DataFolder();
        if (string.IsNullOrEmpty(folder)) return null;
        var path = folder + "/" + ProxyFileName;
        if (!File.Exists(path))
        {
            try
            {
                var template = LoadTemplate();
                if (template != null) PrivateFiles.WriteAllText(path, template);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without a file the source simply has nothing to offer.
            }
        }
        if (!File.Exists(path)) return null;
        var settings = new ProxyServerSettings(path, ProxyServerSettings.SettingsSourceTypes.TEXTFILE);
        if (settings.isSet_URIAndPort())
            ShowErrorToast(string.Format("Manual TXT Proxy: {0}:{1}", settings.Uri, settings.Port), 5, false);
        return settings;
    }

    /// <summary>The system's proxy configuration; only Windows has one to read.</summary>
    public static ProxyServerSettings? ExtractAndLoad_ProxyServerSettings_FromSystemLanSettings()
    {
        if (!OperatingSystem.IsWindows()) return null;
        return SystemProxySettingsProvider.SystemProxySettingsSource.Load(InitializationEntryServer(), ShowErrorToast,
            ApplicationSettings().proxyDebug);
    }

    /// <summary>The entry server address the system source resolves proxies for.</summary>
    private static string InitializationEntryServer() => InitializationManager._entryOperationalUnit ?? "";

    /// <summary>
    /// Installs a proxy that names an address and port as the HTTP client's proxy, with Basic credentials
    /// when both are given. Anything less installs nothing and an earlier proxy stays.
    /// </summary>
    public static void SetWebProxySettings_HttpClient(ProxyServerSettings? settings)
    {
        if (settings == null || !settings.isSet_URIAndPort()) return;
        var address = new Uri(settings.Uri + ":" + settings.Port);
        NetworkCredential? credential = settings.isSet_Credentials()
            ? new NetworkCredential(settings.Username, settings.Password)
            : null;
        QOVHTTPClient.Proxy.Set(address, credential);
    }

    /// <summary>Forgets the discovered record and the client's proxy: requests and streams go direct.</summary>
    public static void ResetWebProxySettings()
    {
        InitializationManager.ProxyServerSettings = null;
        QOVHTTPClient.Proxy.Clear();
    }

    private static string? LoadTemplate()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "resources", ProxyTemplateResource + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
