using Engine.UI;

namespace EngineTests.UI;

public class TextLayoutTests
{
    // With the approximate measurer at size 2 every character is exactly 1 pixel wide.
    [Theory]
    [InlineData("aaa bbb ccc", 7f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 11f, true, new[] { "aaa bbb ccc" })]
    [InlineData("abcdefghij", 4f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefgh c", 4f, true, new[] { "ab", "abcd", "efgh", "c" })]
    [InlineData("one\ntwo three", 5f, true, new[] { "one", "two", "three" })]
    [InlineData("one\r\n\ntwo", 50f, true, new[] { "one", "", "two" })]
    [InlineData("aaa bbb ccc", 3f, false, new[] { "aaa bbb ccc" })]
    [InlineData("aaa bbb", 0f, true, new[] { "aaa bbb" })]
    public void Lines_break_at_words_then_characters(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, TextLayout.BreakLines(text, 2f, width, wrap, ApproximateTextMeasurer.Instance));
    }

    // Right-to-left text arrives in display order (its first word at the right end): the first line holds the
    // words from the right, each line still in display order. (Arabic presentation forms: \uFE8D alef, \uFE91 beh.)
    [Theory]
    [InlineData("\uFE8D\uFE8D\uFE8D \uFE91\uFE91\uFE91 \uFE8E\uFE8E\uFE8E", 7f, new[] { "\uFE91\uFE91\uFE91 \uFE8E\uFE8E\uFE8E", "\uFE8D\uFE8D\uFE8D" })]
    [InlineData("\uFE8D\uFE8D\uFE8D\uFE91\uFE91\uFE91", 4f, new[] { "\uFE8D\uFE91\uFE91\uFE91", "\uFE8D\uFE8D" })]
    [InlineData("OK 12 \uFE8D\uFE8D", 5f, new[] { "12 \uFE8D\uFE8D", "OK" })]
    public void Right_to_left_lines_break_from_their_right_end(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.BreakLines(text, 2f, width, true, ApproximateTextMeasurer.Instance));
    }
}

/// <summary>Text cut to its box: single lines at the width, wrapped text at the lines the height holds.</summary>
public class EllipsisTests
{
    /// <summary>The approximate metrics of a font that has no ellipsis glyph.</summary>
    private sealed class NoEllipsisFont : ITextMeasurer
    {
        public float Width(string text, float fontSize) => ApproximateTextMeasurer.Instance.Width(text, fontSize);
        public float LineHeight(float fontSize) => ApproximateTextMeasurer.Instance.LineHeight(fontSize);
        public bool HasGlyph(int codepoint) => codepoint != '\u2026';
    }

    // At size 2 every character is 1 pixel wide, the ellipsis included.
    [Theory]
    [InlineData("abcdefghij", 5f, "abcd\u2026")]
    [InlineData("abcde", 5f, "abcde")]
    [InlineData("ab cdefg", 4f, "ab\u2026")] // no space left before the ellipsis
    [InlineData("ab\U0001F600cd", 4f, "ab\u2026")] // the emoji's two halves stay together
    [InlineData("abcdef", 0.5f, "\u2026")]
    // A right-to-left line keeps its start, at its right end; the ellipsis stands on its left.
    [InlineData("\uFE8D\uFE8D \uFE91\uFE91\uFE91\uFE91", 5f, "\u2026\uFE91\uFE91\uFE91\uFE91")]
    [InlineData("\uFE8D\uFE8D \uFE91\uFE91\uFE91", 5f, "\u2026\uFE91\uFE91\uFE91")] // no space beside the ellipsis
    [InlineData("Selvio \uFE91\uFE91\uFE91", 5f, "\u2026\uFE91\uFE91\uFE91")]
    public void A_line_too_wide_ends_in_an_ellipsis_where_it_stops_fitting(string line, float width, string expected)
    {
        Assert.Equal(expected, TextLayout.Ellipsize(line, 2f, width, ApproximateTextMeasurer.Instance));
    }

    [Fact]
    public void A_font_without_the_ellipsis_glyph_gets_three_full_stops()
    {
        Assert.Equal("ab...", TextLayout.Ellipsize("abcdefghij", 2f, 5f, new NoEllipsisFont()));
    }

    [Theory]
    [InlineData("aaa bbb ccc ddd", 7f, 1, new[] { "aaa bb\u2026" })]
    [InlineData("aaa bbb ccc ddd", 7f, 2, new[] { "aaa bbb", "ccc ddd" })]
    [InlineData("In AAAAAAAAAAAA", 8f, 1, new[] { "In AAAA\u2026" })] // a long name after a short word still shows its start
    [InlineData("one\ntwo\nthree", 20f, 2, new[] { "one", "two three\u2026" })]
    [InlineData("\uFE8D\uFE8D\uFE8D \uFE91\uFE91\uFE91 \uFE8E\uFE8E\uFE8E", 5f, 1, new[] { "\u2026\uFE8E\uFE8E\uFE8E" })] // right to left: its start, at the right
    public void Wrapped_text_keeps_the_lines_its_box_holds_and_the_last_ends_in_an_ellipsis(string text, float width, int lines, string[] expected)
    {
        var block = new TextBlock();
        block.Update(text, 2f, width, true, ApproximateTextMeasurer.Instance, ellipsis: true, maxLines: lines);
        Assert.Equal(expected, block.Lines);
    }

    [Fact]
    public void The_desktop_font_has_the_ellipsis_and_a_name_cut_with_it_fits_its_width()
    {
        using var font = new Engine.MonoGameHost.FontCache(Engine.MonoGameHost.DesktopHostOptions.DefaultFontPath);
        Assert.True(font.HasGlyph('\u2026'));
        Assert.False(font.HasGlyph(0xE000)); // a private-use codepoint: drawn as a space, not by a glyph of its own
        var cut = TextLayout.Ellipsize("Maximiliana " + new string('x', 140), 16, 120, font);
        Assert.EndsWith("\u2026", cut);
        Assert.InRange(font.Width(cut, 16), 100, 120);
    }

    [Fact]
    public void The_desktop_fonts_draw_Chinese_and_Arabic_and_no_letters_smaller_than_the_floor_of_11_pixels()
    {
        using var font = new Engine.MonoGameHost.FontCache(Engine.MonoGameHost.DesktopHostOptions.DefaultFontPath, minimumEmPixels: 11);
        // The UI font has no ideographs: the fallback font draws them. Arabic's presentation forms are the UI font's.
        Assert.True(font.HasGlyph('\u4E2D') && font.HasGlyph('\u6587'));
        Assert.True(font.HasGlyph('\uFE8D') && font.HasGlyph('\u0627'));
        // Asked-for sizes are the font system's (1.16 em for this font); the floor is kept in ems.
        foreach (var asked in new[] { 6f, 9f, 11f, 12.8f })
            Assert.True(font.EmPixels(asked) >= 11, $"asked {asked}: letters of a {font.EmPixels(asked):0.0} px font");
        Assert.InRange(font.EmPixels(24), 20, 21); // above the floor a size stands as the layout asked
        Assert.True(font.Width("Notes", 9) >= font.Width("Notes", 12.8f) - 0.01f);
    }
}
