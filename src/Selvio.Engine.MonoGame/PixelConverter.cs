using Engine.Rendering;

namespace Engine.MonoGameHost;

/// <summary>Turns engine texture pixels into the RGBA byte order of the GPU textures.</summary>
public static class PixelConverter
{
    /// <summary>
    /// Writes <paramref name="pixelCount"/> pixels of <paramref name="source"/> into
    /// <paramref name="rgba"/>: RGBA32 as it is, ARGB32 reordered, R8 as opaque grey.
    /// </summary>
    public static void ToRgba(TextureFormat format, ReadOnlySpan<byte> source, Span<byte> rgba, int pixelCount)
    {
        if (rgba.Length < pixelCount * 4) throw new ArgumentException("destination too small", nameof(rgba));
        if (source.Length < pixelCount * format.BytesPerPixel()) throw new ArgumentException("source too small", nameof(source));
        switch (format)
        {
            case TextureFormat.RGBA32:
                source[..(pixelCount * 4)].CopyTo(rgba);
                break;
            case TextureFormat.ARGB32:
                for (var i = 0; i < pixelCount; i++)
                {
                    var s = i * 4;
                    rgba[s] = source[s + 1];
                    rgba[s + 1] = source[s + 2];
                    rgba[s + 2] = source[s + 3];
                    rgba[s + 3] = source[s];
                }
                break;
            case TextureFormat.R8:
                for (var i = 0; i < pixelCount; i++)
                {
                    var v = source[i];
                    var d = i * 4;
                    rgba[d] = v;
                    rgba[d + 1] = v;
                    rgba[d + 2] = v;
                    rgba[d + 3] = 255;
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, null);
        }
    }
}
