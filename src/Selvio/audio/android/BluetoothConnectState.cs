/// <summary>
/// Ranks Bluetooth connection progress from 0 to 3; an unset value reads as Failed.
/// </summary>
public enum BluetoothConnectState
{
    Failed = 0,
    ProxyConnecting = 1,
    ProxyConnected = 2,
    Connected = 3,
}
