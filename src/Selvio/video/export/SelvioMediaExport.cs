using Engine;
using Engine.UI;

/// <summary>The export controls: a screenshot of the current view, and the recording switch.</summary>
public sealed class SelvioMediaExport : Behaviour
{
    public VideoRecorder? recorder;

    public void SaveImage() => CaptureScreenshot.ExportImage();

    /// <summary>The toggle ends up showing whether a recording runs.</summary>
    public void SaveVideo(Toggle toggle)
    {
        var r = recorder ?? throw new HookNotWiredException(nameof(SelvioMediaExport) + "." + nameof(recorder));
        toggle.SetIsOnWithoutNotify(r.ToggleRecordingState(toggle.IsOn));
    }
}
