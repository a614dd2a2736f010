using Engine;

/// <summary>The linked media resources of the running calls (camera, screen capture, audio routing).</summary>
public sealed class SharedResourceManager : Behaviour
{
    public static SharedResourceManager? instance;

    public AndroidBluetoothManager? androidBluetoothManager;
    public CameraCapture? cameraCapture;
    public ScreenCapture? screenCapture;
    public MicrophoneCapture? microphone;
    public AudioPlayback? audioPlayback;
    public bool resetVideoSystem, resetAudioSystem, resetAudioSystemHW;

    protected override void OnCreate()
    {
        instance = this;
        Selvio.sharedResourceManager = this;
    }

    /// <summary>Restarts the microphone and the audio playback, each only when it runs.</summary>
    public void ResetAudio()
    {
        Restart(microphone);
        Restart(audioPlayback);
    }

    public void ResetAudioAndVideo()
    {
        ResetAudio();
        resetVideoSystem = true;
    }

    public void ResetAudioPlayback() => Restart(audioPlayback);

    private static void Restart(Component? component)
    {
        if (component is not { HasOwner: true } || !component.Owner.ActiveInHierarchy) return;
        component.Owner.SetActive(false);
        component.Owner.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
