// Minimal stand-in until the camera pipeline lands: desktop cameras have no torch, so none is available
// unless the opened camera reports one.
public static class TorchManager
{
    public static bool torchAvailable;
    public static bool torchState;

    public static bool IsTorchAvailable() => torchAvailable;

    public static void SetTorchState(bool on) => torchState = on;
}
