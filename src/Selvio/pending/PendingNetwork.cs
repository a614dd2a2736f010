// Least forms until the transport and diagnostics land.
public enum NETWORKSTAT_OPERATIONMODE
{
    /// <summary>
    /// Each value is a separate bit, so modes can be combined in one int.
    /// </summary>
    SEND_AUDIO = 4,
    RECEIVE_AUDIO = 8,
    SEND_VIDEO = 16,
    RECEIVE_VIDEO = 32,
    SEND_SCENE = 64,
    RECEIVE_SCENE = 128,
    PTT_MODE_ON = 512,
}

public static class NetworkStatistics
{
    private static int _operationMode;

    public static int OperationMode => _operationMode;

    /// <summary>
    /// The atomic update keeps concurrent changes to other bits from being lost. SEND_AUDIO and
    /// SEND_VIDEO together give 4 | 16 = 20.
    /// </summary>
    public static void SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE flag) => Interlocked.Or(ref _operationMode, (int)flag);

    /// <summary>
    /// Clears just this bit: 20 without SEND_AUDIO leaves 16.
    /// </summary>
    public static void UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE flag) => Interlocked.And(ref _operationMode, ~(int)flag);
}

public static class ProxySetup
{
    public static ProxyServerSettings? GetProxyServerSettings() => null;

    public static void Apply(ProxyServerSettings? settings) { }
}
