/*
 * Holds the saved speaker-mute selector and its index, which AudioSettings reaches through its
 * advancedAudioSettings field.
 */
using Engine;

namespace QOV;

public class AdvancedAudioSettings : Behaviour
{
    [Header("Android Speakers")]
    [AddToSettingsSave(prod = true)] public SceneObject? speakerMuteSelector;
    [AddToSettingsSave(hidden = true)] public int muteSpeakerIndex;
}
