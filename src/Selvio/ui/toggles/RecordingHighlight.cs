using Engine;

/// <summary>Keeps a toggle's look and a highlight object in step with the call recorder, every frame, without running the toggle's listeners.</summary>
public class RecordingHighlight : Behaviour
{
    public SceneObject? recordingHighlight;
    public ToggleGraphics? recordingToggle;

    protected override void OnUpdate()
    {
        var recording = VideoRecorder.recording;
        recordingHighlight?.SetActive(recording);
        if (recordingToggle == null) return;
        if (recordingToggle.toggleToVisualize != null) ToggleStateSilent.SetValue(recordingToggle.toggleToVisualize, recording);
        recordingToggle.UpdateToggleVisualization();
    }
}
