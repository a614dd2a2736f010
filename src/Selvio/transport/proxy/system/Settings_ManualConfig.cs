/*
 * Reads the current user's Internet options afresh on each call; a missing fixed proxy is reported
 * as an empty string.
 */
using System.Runtime.Versioning;
using QOV.SystemProxySettingsProvider.Utility;

namespace QOV.SystemProxySettingsProvider;

[SupportedOSPlatform("windows")]
public static class Settings_ManualConfig
{
    public static bool IsSet() => !string.IsNullOrEmpty(SystemLanSettings.GetUserProxySettings().Proxy);

    public static string GetProxyServerAddress() => SystemLanSettings.GetUserProxySettings().Proxy ?? "";
}
