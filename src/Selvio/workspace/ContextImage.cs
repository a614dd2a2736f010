/// <summary>A still of a context as the background display keeps it: JPEG bytes and the depth bytes.</summary>
public sealed class ContextImage
{
    public byte[]? image;
    public byte[]? depth;
}
