/// <summary>The interface sounds; each value names the clip of its WAV asset.</summary>
public enum SoundEffects
{
    Click = 0,
    Swoosh = 1,
    Trash = 2,
    Error = 3,
    Blop = 4,
    Ring = 5,
    Undo = 6,
    Stamp = 7,
    Capture = 8,
}
