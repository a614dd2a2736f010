namespace SelvioTests.e2e;

/// <summary>
/// A text typed on the picture in two real windows: on A's paused picture B picks the call bar's text tool,
/// clicks where the text goes, types it on the keyboard and leaves it with a double click; A's window shows the
/// words there in the colour B chose, starting at B's click and running to its right, and B's pen is lit again.
/// </summary>
public sealed partial class WindowCallTests
{
    /// <summary>The call bar's text tool, beside the stamp (see <see cref="ToolButtons"/>).</summary>
    private static (int x, int y) TextToolButton(WindowClient w)
    {
        var (pause, hangUp) = CallBarButtons(w);
        double unit = (hangUp.x - pause.x) / 110.0, middle = (pause.x + hangUp.x) / 2.0;
        return ((int)Math.Round(middle + ScreensWiring.TextToolAt.X * unit), (int)Math.Round(pause.y - ScreensWiring.TextToolAt.Y * unit));
    }

    /// <summary>The call bar's colour swatch <paramref name="index"/>, on the row above the buttons.</summary>
    private static (int x, int y) ColourSwatch(WindowClient w, int index)
    {
        var (pause, hangUp) = CallBarButtons(w);
        double unit = (hangUp.x - pause.x) / 110.0, middle = (pause.x + hangUp.x) / 2.0;
        return ((int)Math.Round(middle + (ScreensWiring.FirstColourAt + index * ScreensWiring.ColourStep) * unit),
            (int)Math.Round(pause.y - (ScreensWiring.ToolRow - ScreensWiring.ButtonRow) * unit));
    }

    private static bool Dark((int r, int g, int b) p) => p.r + p.g + p.b < 200;

    [Fact]
    public void B_types_a_text_on_As_paused_picture_and_As_window_shows_the_words_where_B_clicked() => WithServerLog(() =>
    {
        var a = Window("A", "a");
        var b = Window("B", "b");
        const string phoneA = "+4915170000011";
        var userA = Register(a, phoneA, "Ada", "Alpha");
        var userB = Register(b, "+4915170000012", "Bea", "Beta");
        CallFromTheCard(b, "Bea Beta", a, "Ada Alpha", phoneA);
        var view = WaitForEmptyView(b);
        BViewsA(a, b, userA, userB);
        AssertLivePicture(view, b, "after B chose A's view");
        var (pauseX, pauseY) = CallBarButtons(a).pause;
        a.Click(pauseX, pauseY);
        AssertFrozen(view, a, b);

        // The still picture once the notices over it have gone: the call's "Joined call" toast leaves 5 s after it
        // came, and its going is no change of B's. Unchanged over longer than a toast shows, none comes or goes.
        Picture still = null!;
        WaitUntil(() =>
        {
            var first = a.Screenshot();
            RealTime.Pass(5500, "a notice over A's still picture comes or goes within this time");
            still = a.Screenshot();
            return Changed(view, first, still) < 0.0005 ? "settled" : null;
        }, "A's still picture without a notice coming or going", a.App, b.App);
        // B writes in black, where the still picture (with the controls over it) shows no dark colour over the
        // words' width.
        var at = (from y in Enumerable.Range(0, 40).Select(i => view.Top + 40 + i * 8)
                  from x in Enumerable.Range(0, 40).Select(i => view.Left + 20 + i * 12)
                  where Box(x + 100, y, 30).Concat(Box(x + 200, y, 30)).Concat(Box(x, y, 30)).All(p => !Dark(still.At(p.x, p.y)))
                  select (x, y)).FirstOrDefault();
        Assert.True(at != default, "no place on the still picture where black words show whole");
        var (pen, _) = ToolButtons(b);
        var textTool = TextToolButton(b);
        b.Click(textTool.x, textTool.y);
        b.MoveTo(at.Item1, at.Item2);
        WaitUntil(() => Lit(b, textTool) && !Lit(b, pen) ? "text" : null, "the text tool lit in B's window", b.App);
        // A tool picked takes the colour last chosen for it: black is chosen once the text is the tool.
        var black = ColourSwatch(b, AnnotationTools.Colours.Length - 1);
        b.Click(black.x, black.y);
        b.Click(at.Item1, at.Item2);
        b.Type("Valve 3");
        RealTime.Pass(700, "the text's click and the double click stay two separate gestures");
        b.DoubleClick(at.Item1, at.Item2);
        WaitUntil(() => Lit(b, pen) && !Lit(b, textTool) ? "pen" : null, "the pen lit again in B's window after the text was left", b.App);

        var (changed, after) = WaitForSettledChange(view, a, still, "B's text in A's window", a.App, b.App);
        // The words: a line some seven letters long from the click to its right, as high as a line of the text.
        var (left, right) = (changed.Min(p => p.x), changed.Max(p => p.x));
        var (top, bottom) = (changed.Min(p => p.y), changed.Max(p => p.y));
        Assert.InRange(left, at.Item1 - 4, at.Item1 + 12);
        Assert.True(right - left > 3 * (bottom - top), $"the words span {left}..{right} across and {top}..{bottom} down");
        Assert.InRange((top + bottom) / 2.0, at.Item2 - 8, at.Item2 + 8);
        Assert.True(changed.Count > 400, "the words changed " + changed.Count + " pixels");
        Assert.True(changed.Count(p => Dark(after.At(p.x, p.y))) > changed.Count / 2, "the words are not black");
    });
}
