/*
 * Fills the copy's dropdown with three channel choices, shows the stored index, and on a pick
 * resets the audio and writes the index to the advanced audio record.
 */
using Engine;
using Engine.UI;

/// <summary>The row that keeps the voice on both output channels or on one of them.</summary>
public class MuteSpeakerDropDown : Behaviour
{
    public Dropdown? dropDown;
    public QOV.AdvancedAudioSettings? advancedAudioSettings;

    protected override void OnStart()
    {
        if (dropDown == null) return;
        dropDown.Options = new List<string> { "Both Channels", "Only Channel 1", "Only Channel 2" };
        dropDown.OnValueChanged = new UiEvent<int>();
        // Set without notifying, so that merely showing the row does not reset the audio.
        dropDown.SetValueWithoutNotify(advancedAudioSettings?.muteSpeakerIndex ?? 0);
        dropDown.RefreshShownValue();
        dropDown.OnValueChanged.AddListener(OnDropDownChanged);
    }

    public void OnDropDownChanged(int index)
    {
        SharedResourceManager.instance?.ResetAudio();
        if (advancedAudioSettings != null) advancedAudioSettings.muteSpeakerIndex = index;
    }
}
