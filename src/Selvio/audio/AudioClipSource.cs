/// <summary>
/// A sound source of the scene: the name of its clip (the WAV asset "/Sounds/" + name + ".wav") and its
/// volume. Effects reach the loudspeaker through the voice output's mixer; this desktop's engine has no
/// separate clip player, so a play request without the voice output running is only counted.
/// </summary>
public sealed class AudioClipSource
{
    public string? clipName;
    public float volume = 1;
    public bool mute;

    public int directPlays;

    public void Play() => directPlays++;
}
