using Engine;
using Engine.UI;

/// <summary>
/// The audio level as a filled image: the sound being played when bound to a playback, else the user's own
/// encoded voice. Read every fourth frame during a call or a recording and glided over three frames; full
/// level (0 dB) fills half the image, silence in a call rests on a small floor.
/// </summary>
public sealed class VolumeBar : Behaviour
{
    public const float Floor = 0.08f;
    public Image? volumeBar;
    public AudioPlayback? playback;
    public int updateWindowInFrames = 3;
    public int framesSinceLastUpdate;
    public float previousVolumeLevel;
    public float newVolumeLevel;

    /// <summary>The own voice's encoder of the current call, when no playback is bound.</summary>
    public Func<StreamOutputMixerEncoder?> ownVoice { get => Hook.Wired(_ownVoice, nameof(VolumeBar)); set => _ownVoice = value; }
    private Func<StreamOutputMixerEncoder?>? _ownVoice;

    protected override void OnUpdate()
    {
        if (framesSinceLastUpdate > updateWindowInFrames)
        {
            previousVolumeLevel = newVolumeLevel;
            if (InitializationManager._isCall || VideoRecorder.recording)
            {
                var level = playback != null ? playback.GetPeakOutputLevelForUI(0.2f, -50) : ownVoice()?.GetPeakOutputLevelForUI(0.2f, -50) ?? 0;
                if (volumeBar != null) newVolumeLevel = Math.Max(level, Floor);
            }
            else newVolumeLevel = 0;
            framesSinceLastUpdate = 0;
        }
        var t = Math.Clamp(framesSinceLastUpdate / (float)updateWindowInFrames, 0, 1);
        var eased = t * t * (3 - 2 * t);
        if (volumeBar != null) volumeBar.FillAmount = (newVolumeLevel * eased + previousVolumeLevel * (1 - eased)) * 0.5f;
        framesSinceLastUpdate++;
    }
}
