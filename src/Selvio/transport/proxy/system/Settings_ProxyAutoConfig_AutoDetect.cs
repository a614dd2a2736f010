/*
 * Resolves proxies for an address by WinHTTP auto-detection; null addresses with a null errorMsg
 * mean the lookup reported no error but named no proxy.
 */
using System.Runtime.Versioning;
using QOV.SystemProxySettingsProvider.Utility;

namespace QOV.SystemProxySettingsProvider;

[SupportedOSPlatform("windows")]
public static class Settings_ProxyAutoConfig_AutoDetect
{
    public static bool IsSet() => SystemLanSettings.GetUserProxySettings().AutoDetect;

    public static string[]? GetProxyServerAddresses(string targetUrl, out string? errorMsg)
    {
        var addresses = SystemLanSettings.GetProxyServer_ProxyAutoConfig_AutoDetect(targetUrl, out var errorCode);
        errorMsg = errorCode > 0 ? Win32Message.GetMessage(errorCode) : null;
        return addresses;
    }
}
