public class ArabicShaperTests
{
    [Theory]
    // marhaban: meem initial, reh final (reh does not join on), hah initial, beh medial, alef final
    [InlineData("مرحبا", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E")]
    // salaam: seen initial, lam-alef final ligature, meem isolated (alef does not join on)
    [InlineData("سلام", "\uFEB3\uFEFC\uFEE1")]
    // la: isolated lam-alef ligature
    [InlineData("لا", "\uFEFB")]
    // kitab: kaf initial, teh medial, alef final, beh isolated
    [InlineData("كتاب", "\uFEDB\uFE98\uFE8E\uFE8F")]
    // shukran with damma over the sheen: the mark is invisible to joining
    [InlineData("شُكرا", "\uFEB7\u064F\uFEDC\uFEAE\uFE8D")]
    // two words: each starts anew after the blank
    [InlineData("بيت بيت", "\uFE91\uFEF4\uFE96 \uFE91\uFEF4\uFE96")]
    public void Letters_take_their_contextual_forms(string logical, string shaped)
    {
        Assert.Equal(shaped, ArabicShaper.Shape(logical));
    }

    [Fact]
    public void Display_order_reverses_arabic_and_keeps_numbers_and_latin_words()
    {
        Assert.Equal("\uFE8E\uFE92\uFEA3\uFEAE\uFEE3", ArabicShaper.ShapeForDisplay("مرحبا"));
        // "number: 42" in Arabic: the digits keep their order at the visual left.
        string visual = ArabicShaper.ShapeForDisplay("رقم: 42");
        Assert.StartsWith("42", visual);
        Assert.EndsWith("\uFEAD", visual); // the reh that starts the logical line ends up rightmost
        Assert.Equal("OK 2 \uFEFB", ArabicShaper.ShapeForDisplay("لا OK 2"));
        // Reversed and mirrored, the brackets enclose the word again.
        Assert.Equal("(\uFEFB)", ArabicShaper.ShapeForDisplay("(لا)"));
    }

    [Theory]
    [InlineData("Hello", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("abc مرحبا", true)]
    [InlineData("\uFEFB", true)]
    [InlineData("שלום", true)]
    public void Right_to_left_detection(string? text, bool expected)
    {
        Assert.Equal(expected, ArabicShaper.ContainsRightToLeft(text));
    }
}
