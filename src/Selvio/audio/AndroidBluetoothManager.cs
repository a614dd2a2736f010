using Engine;

/// <summary>Headset audio routing of the phone builds; the desktop has none to close.</summary>
public sealed class AndroidBluetoothManager : Behaviour
{
    public void CloseBluetooth() { }
}
