namespace Engine.Rendering;

/// <summary>Pixel layouts a texture can hold on the CPU side.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    R8,
}

public static class TextureFormatExtensions
{
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.ARGB32 => 4,
        TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };
}
