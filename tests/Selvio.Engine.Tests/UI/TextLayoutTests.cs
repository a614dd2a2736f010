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
}
