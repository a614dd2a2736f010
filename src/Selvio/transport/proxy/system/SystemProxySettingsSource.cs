using System.Runtime.Versioning;

namespace QOV.SystemProxySettingsProvider;

/// <summary>
/// The Windows proxy source: a PAC file, else automatic detection, else a manual proxy. Nothing in the
/// discovery order consults it; it exists for builds that want the system's settings.
/// </summary>
[SupportedOSPlatform("windows")]
public static class SystemProxySettingsSource
{
    public static ProxyServerSettings? Load(string targetUrl, Action<string, float, bool> toast, bool proxyDebug)
    {
        string[]? addresses;
        string? errorMsg;
        string toastFormat;
        if (Settings_ProxyAutoConfig_PacFile.IsSet())
        {
            addresses = Settings_ProxyAutoConfig_PacFile.GetProxyServerAddresses(targetUrl, out errorMsg);
            toastFormat = "Automatic PAC Proxy: {0}:{1}";
        }
        else if (Settings_ProxyAutoConfig_AutoDetect.IsSet())
        {
            addresses = Settings_ProxyAutoConfig_AutoDetect.GetProxyServerAddresses(targetUrl, out errorMsg);
            toastFormat = "Automatic WDAP Proxy: {0}:{1}";
        }
        else if (Settings_ManualConfig.IsSet())
        {
            addresses = new[] { Settings_ManualConfig.GetProxyServerAddress() };
            errorMsg = null;
            toastFormat = "Manual WIN Proxy: {0}:{1}";
        }
        else return null;

        if (errorMsg != null) return null;
        var settings = new ProxyServerSettings(addresses ?? Array.Empty<string>(),
            ProxyServerSettings.SettingsSourceTypes.SYSTEM_PROXYSETTINGS);
        if (proxyDebug) toast(string.Format(toastFormat, settings.Uri, settings.Port), 5, false);
        return settings;
    }
}
