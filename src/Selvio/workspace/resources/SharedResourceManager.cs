using Engine;

/// <summary>
/// Owns the media components that every session and context shares (microphone, audio playback, camera
/// capture, screen capture) and the four linkers that switch them on and off, and restarts them when the
/// audio configuration changes or a camera is reset.
/// </summary>
public sealed class SharedResourceManager : Behaviour
{
    public static SharedResourceManager? instance;

    public const string DefaultSubResource = "default";
    public const string UnusedSubResource = "Unused";

    public MicrophoneCapture? microphone;
    public AudioPlayback? audioPlayback;
    public CameraCapture? cameraCapture;
    public ScreenCapture? screenCapture;
    public AndroidBluetoothManager? androidBluetoothManager;
    public TorchManager? torchManager;

    public ResourceLinker? audioInputLinks;
    public ResourceLinker? audioOutputLinks;
    public ResourceLinker? videoCaptureLinks;
    public ResourceLinker? screenCaptureLinks;

    /// <summary>Restart requests, set by whoever notices a change and acted on by the capture components.</summary>
    public static volatile bool resetVideoSystem, resetAudioSystem, resetAudioSystemHW;

    protected override void OnCreate()
    {
        instance = this;
        Selvio.sharedResourceManager = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (Selvio.sharedResourceManager == this) Selvio.sharedResourceManager = null;
    }

    protected override void OnActivate()
    {
        AudioConfiguration.Changed += AudioHWConfigChange;
        CoreEvent_CameraReset.coreEvent_CameraReset += ResetVideoCapture;
        if (androidBluetoothManager is { HasOwner: true } bluetooth) bluetooth.Owner.SetActive(true);
        // Playback runs from start-up on, held by the default session.
        audioOutputLinks?.LinkResource(Selvio.wsSesMngr?.defaultSession, 0, DefaultSubResource);
    }

    protected override void OnDeactivate()
    {
        AudioConfiguration.Changed -= AudioHWConfigChange;
        CoreEvent_CameraReset.coreEvent_CameraReset -= ResetVideoCapture;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) ForceToSpeaker?.Invoke();
    }

    /// <summary>Routes the audio output to the loudspeaker when the application regains focus (phone builds).</summary>
    public static Action? ForceToSpeaker;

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

    public void ResetVideoCapture()
    {
        if (cameraCapture is not { IsActiveAndEnabled: true }) return;
        resetVideoSystem = true;
        Restart(cameraCapture);
    }

    public void AudioHWConfigChange(bool deviceWasChanged) => resetAudioSystemHW = true;

    private static void Restart(Component? component)
    {
        if (component is not { HasOwner: true, IsDestroyed: false } c || !c.Owner.ActiveInHierarchy) return;
        c.Owner.SetActive(false);
        c.Owner.SetActive(true);
    }
}
