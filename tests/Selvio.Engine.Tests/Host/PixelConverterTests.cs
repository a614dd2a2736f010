/*
 * Checks the conversion of two pixels at a time into RGBA bytes, and that a source or target too
 * short for the pixel count throws.
 */
using Engine.MonoGameHost;
using Engine.Rendering;

namespace EngineTests.Host;

public class PixelConverterTests
{
    /// <summary>
    /// ARGB32 4,1,2,3 moves its leading alpha last: 1,2,3,4. R8 200 is repeated with full alpha:
    /// 200,200,200,255.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 4, 1, 2, 3, 255, 10, 20, 30 }, new byte[] { 1, 2, 3, 4, 10, 20, 30, 255 })]
    [InlineData(TextureFormat.R8, new byte[] { 0, 200 }, new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 })]
    public void Pixels_become_rgba(TextureFormat format, byte[] source, byte[] expected)
    {
        var rgba = new byte[8];
        PixelConverter.ToRgba(format, source, rgba, 2);
        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void Short_buffers_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PixelConverter.ToRgba(TextureFormat.R8, new byte[1], new byte[8], 2));
        // Two pixels need 8 target bytes, not 4.
        Assert.Throws<ArgumentException>(() => PixelConverter.ToRgba(TextureFormat.RGBA32, new byte[8], new byte[4], 2));
    }
}
