/*
 * Collects the call audio options: mode switches, playback and recording choices, and a link to
 * the advanced audio block. Device choices and the two boost levels are saved, whereas the mode
 * switches and processing toggles start from their initialisers on each run. Rows without prod are
 * for the development view.
 */
using Engine;

namespace QOV;

public class AudioSettings : Behaviour
{
    [Header("Audio Modes")]
    [AddToSettings(prod = true, name = "Use Push-To-Talk")] public CustomFieldData pttEnabled = new();
    [AddToSettings(prod = true, name = "Mute Speaker")] public CustomFieldData speakerMute = new();
    [AddToSettings(prod = true, name = "Mute Microphone")] public CustomFieldData microphoneMute = new();

    [Header("Playback")]
    [AddToSettingsSave(prod = true)] public SceneObject? speakerSelector;
    [AddToSettingsSave(prod = true, slider = true, sliderMin = 0, sliderMax = 10)] public int speakerVolumeBoost;
    [AddToSettings(name = "Playback Post Filter")] public bool playbackPostNoiseFilterHP = true;

    [Header("Recording")]
    [AddToSettingsSave(prod = true)] public SceneObject? microphoneSelector;
    /// <summary>
    /// Saved separately from selectedMicrophoneIndex, and nothing here ties the two together, so
    /// code that changes the choice has to keep both in step.
    /// </summary>
    [AddToSettingsSave(hidden = true)] public string selectedMicrophoneName = "";
    [AddToSettingsSave(prod = true, slider = true, sliderMin = 0, sliderMax = 10)] public int microphoneBoost;
    [AddToSettingsSave(hidden = true)] public int selectedMicrophoneIndex;
    /// <summary>
    /// AdvancedAudioSettings has a saved field of the same name; they are separate values, and
    /// writing one leaves the other unchanged.
    /// </summary>
    [AddToSettingsSave(hidden = true)] public int muteSpeakerIndex;
    [AddToSettings(name = "Debug wav output")] public bool wavDebugEnabled;
    [AddToSettings(name = "WebRTC AEC")] public bool aecEnabled = true;
    /// <summary>
    /// This and aecOnRatio carry no attribute, so they are run-time values without a settings row
    /// and are not saved; aecEnabled is the switch that has a row.
    /// </summary>
    public bool aecActive = true;
    public float aecOnRatio;
    [AddToSettings(name = "AEC Reverse VAD")] public bool aecReverseVadEnabled;
    [AddToSettings(name = "AEC rVAD TestNoise")] public bool aecReverseVadTestNoise;
    [AddToSettings(name = "Input Noise Filter", slider = true, sliderMin = -1, sliderMax = 3)] public int micNoiseReduction = 2;
    [AddToSettings(name = "Microphone Boost")] public bool micBoostEnabled = true;
    [AddToSettings(name = "Microphone Pre Noise")] public bool postnoisehpfilterPre = true;
    [AddToSettings(name = "Microphone Dynamic Gain")] public bool dynamicGain = true;
    [AddToSettings(name = "Microphone Post Noise")] public bool postnoisehpfilterPost = true;
    [AddToSettings(name = "Microphone Voice Activation")] public bool voiceActivation = true;
    [AddToSettings(name = "DEV Microphone TestNoise")] public bool addTestNoise;
    [AddToSettings(name = "DEV Microphone TestWave")] public bool addTestWave;
    [AddToSettings(name = "Microphone Hard Limit")] public bool limitRangeHard;
    [AddToSettings(name = "Microphone Soft Limit")] public bool limitRangeSoft;

    [Header("Other")]
    [AddToSettingsSave(prod = true)] public AdvancedAudioSettings? advancedAudioSettings;
}
