using Engine;

/// <summary>
/// Headset routing of the phone builds. This desktop has no Bluetooth adapter the application drives: the
/// state reads <see cref="BluetoothConnectState.Failed"/>, so capture and output stay on the device's own
/// audio, and closing has nothing to release.
/// </summary>
public sealed class AndroidBluetoothManager : Behaviour
{
    public MicrophoneCapture? microphoneCapture;
    public AudioPlayback? audioPlayback;
    public bool lastBluetoothAudioState;
    public bool waitForBT;
    public bool isConfiguredForBluetooth;

    public BluetoothConnectState IsBluetoothAudioOn() => BluetoothConnectState.Failed;

    public bool CheckAndroidBluetoothState(bool noreset) => false;

    public void SetStreamModeToAndroidAudio() { }

    public void SetBtMaxVolume() { }

    public void CloseBluetooth()
    {
        lastBluetoothAudioState = false;
        waitForBT = false;
    }
}
