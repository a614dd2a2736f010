/// <summary>One interface sound, mono at the output rate with its volume applied; playing while the position is inside it.</summary>
public sealed class SoundFX
{
    public string name = "";
    public float[] audio = [];
    public int playPosition;
}
