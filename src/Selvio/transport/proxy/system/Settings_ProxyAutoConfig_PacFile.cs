/*
 * Resolves proxies for an address through the PAC script whose URL stands in the user's options,
 * turning a positive error code into text and leaving errorMsg null otherwise.
 */
using System.Runtime.Versioning;
using QOV.SystemProxySettingsProvider.Utility;

namespace QOV.SystemProxySettingsProvider;

[SupportedOSPlatform("windows")]
public static class Settings_ProxyAutoConfig_PacFile
{
    public static bool IsSet() => !string.IsNullOrEmpty(SystemLanSettings.GetUserProxySettings().AutoConfigUrl);

    public static string[]? GetProxyServerAddresses(string targetUrl, out string? errorMsg)
    {
        var addresses = SystemLanSettings.GetProxyServer_ProxyAutoConfig_FromPacUrl(targetUrl, out var errorCode);
        errorMsg = errorCode > 0 ? Win32Message.GetMessage(errorCode) : null;
        return addresses;
    }
}
