using Engine;

namespace QOV;

/// <summary>Proxy settings of the user, read by the proxy discovery.</summary>
public class AdvancedNetworkSettings : Behaviour
{
    [Header("Proxy Settings")]
    [AddToSettingsSave(prod = true, name = "Use These Proxy Settings")] public bool useSelvioProxySettings;
    [AddToSettingsSave(prod = true, name = "Address (IP/URL)")] public string proxyUrl = "";
    [AddToSettingsSave(prod = true, name = "Port")] public string proxyPort = "";
    [AddToSettingsSave(prod = true, name = "Use These Proxy Credentials")] public bool useSelvioProxyCredentials;
    [AddToSettingsSave(prod = true, name = "Username")] public string proxyUsername = "";
    // Kept for this run only: there is no secret store to keep it in, and the settings file is no place for it.
    [AddToSettings(prod = true, name = "Password", obfuscated = true)] public string proxyPassword = "";
    [AddToSettings(prod = true, infotext = true)] public string proxyPasswordInfo = "The password is not stored: enter it again after each start.";
}
