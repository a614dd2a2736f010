using Engine;
using QOV.StatusBar;

/// <summary>
/// A missing microphone or sound output shows on screen, not only in the log: the status bar's icon turns to
/// its off look in red while the device is missing, and one notice says what it means, once per device lost.
/// </summary>
public sealed class AudioDevicesMissingNotice : Behaviour
{
    public const string NoMicrophoneText = "No microphone found: the others in the call cannot hear you";
    public const string NoOutputText = "No sound output found: you cannot hear the call";
    public static readonly Color MissingColor = new(1f, 0.45f, 0.42f);

    /// <summary>The shared resources, made after the screens: asked for when needed.</summary>
    public Func<SharedResourceManager?> shared { get => Hook.Wired(_shared, nameof(AudioDevicesMissingNotice)); set => _shared = value; }
    private Func<SharedResourceManager?>? _shared;
    public StatusBar? statusBar;
    private bool _micTold, _outputTold;

    public bool MicrophoneMissing => shared()?.microphone is { IsActiveAndEnabled: true, androidAudioManager.RecorderMissing: true };

    public bool OutputMissing => shared()?.audioPlayback is { OutputMissing: true };

    protected override void OnUpdate()
    {
        Follow(MicrophoneMissing, statusBar?.microphoneStatus, NoMicrophoneText, ref _micTold);
        Follow(OutputMissing, statusBar?.speakerStatus, NoOutputText, ref _outputTold);
    }

    private static void Follow(bool missing, IconStack? icon, string notice, ref bool told)
    {
        if (icon?.imageToModify is { } image)
        {
            if (missing)
            {
                icon.SetIcon(0);
                image.Color = MissingColor;
            }
            else if (image.Color == MissingColor) image.Color = Color.White;
        }
        if (missing && !told) CoreEventErrorClass.CallCoreEventError(new UserFacingText(notice), 8, false);
        told = missing;
    }
}
