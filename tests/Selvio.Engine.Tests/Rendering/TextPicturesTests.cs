using Engine.MonoGameHost;
using Engine.Rendering;

namespace EngineTests.Rendering;

/// <summary>
/// Lines drawn for the scene's pictures with the desktop's fonts: letters where the line's words are and as wide as
/// the UI measures them, the fallback's ideographs, and a line too long for a texture drawn to fit one.
/// </summary>
public class TextPicturesTests
{
    private static int InkColumns(TextCoverage c, int from, int to)
    {
        var n = 0;
        for (var x = from; x < to; x++)
            for (var y = 0; y < c.Height; y++)
                if (c.Alpha[y * c.Width + x] > 127) { n++; break; }
        return n;
    }

    [Fact]
    public void A_line_is_drawn_as_wide_as_the_font_measures_it_with_ink_in_each_word_and_none_in_the_gap()
    {
        using var fonts = new FontCache(DesktopHostOptions.DefaultFontPath);
        var line = fonts.Rasterize("Valve 3", 96);
        Assert.InRange(line.Width, fonts.Width("Valve 3", 96 * 1.16f) * 0.9f, fonts.Width("Valve 3", 96 * 1.16f) * 1.1f);
        Assert.InRange(line.Height, 96 * 1.1f, 96 * 1.25f);
        var space = fonts.Rasterize("Valve", 96).Width;
        var three = line.Width - fonts.Rasterize("3", 96).Width;
        Assert.True(InkColumns(line, 0, space) > space * 0.8, "the word has too few columns of ink");
        Assert.Equal(0, InkColumns(line, space + 4, three - 4));
        Assert.True(InkColumns(line, three, line.Width) > 0);
        // A letter the UI font lacks comes from the fallback, not as a blank.
        var ideographs = fonts.Rasterize("\u4E2D\u6587", 96);
        Assert.True(InkColumns(ideographs, 0, ideographs.Width) > ideographs.Width / 2);
    }

    [Fact]
    public void A_line_too_long_for_one_texture_is_drawn_with_fewer_pixels_to_the_em_into_one_white_picture()
    {
        var before = TextPictures.Rasterizer;
        using var fonts = new FontCache(DesktopHostOptions.DefaultFontPath);
        TextPictures.Rasterizer = fonts;
        try
        {
            var words = string.Concat(Enumerable.Repeat("Valve 3 ", 25));
            var picture = TextPictures.Draw(words, 96, null, out var em);
            Assert.True(picture.Width <= TextPictures.MaxWidth && picture.Width > TextPictures.MaxWidth * 0.9, "drawn " + picture.Width + " wide");
            Assert.InRange(em, 10, 96 * 0.99f);
            // White everywhere, the letters' coverage in alpha: the material's colour tints it whole.
            Assert.All(Enumerable.Range(0, picture.Width * picture.Height), i => Assert.Equal(255, picture.Pixels[i * 4 + 1]));
            Assert.Contains(Enumerable.Range(0, picture.Width * picture.Height), i => picture.Pixels[i * 4 + 3] == 255);
            // A short line in the same texture: the picture takes its size again.
            var again = TextPictures.Draw("3", 96, picture, out em);
            Assert.Same(picture, again);
            Assert.Equal(96, em);
            Assert.True(again.Width < 100);
        }
        finally
        {
            TextPictures.Rasterizer = before;
        }
    }
}
