namespace QOV;

/// <summary>The application's own proxy inputs (advanced network settings page and the proxy debug switch).</summary>
public sealed record ProxyApplicationSettings(
    bool useSelvioProxySettings = false,
    string? proxyUrl = null,
    string? proxyPort = null,
    bool useSelvioProxyCredentials = false,
    string? proxyUsername = null,
    string? proxyPassword = null,
    bool proxyDebug = false);
