// Least forms until the transport lands.
public sealed class ProxyServerSettings
{
}

public enum ErrorType
{
    legacy_noerror = 1000,
}
