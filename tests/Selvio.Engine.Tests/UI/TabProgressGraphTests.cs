/*
 * Drives three widgets on a 400 x 300 UiWindow: tabs through clicks and keys, the progress bar and
 * the graph through the commands they draw. Boxes are placed from the bottom-left corner while
 * drawn rects count from the top-left, so expected tops are 300 less the box's bottom and height.
 * Tests that need a frame or a later time move the window's loop or clock themselves; the others
 * call Draw, which rebuilds the command list on the spot. Series are told apart in that list by
 * their colour.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>The segmented tab control, the progress bar and the graph, checked through what they draw and how they answer pointers.</summary>
public class TabProgressGraphTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// window, scene and clock.
    /// </summary>
    private readonly UiWindow _w = new(400, 300);

    [Fact]
    public void A_tab_chosen_by_click_or_key_shows_its_page_alone_and_reports_each_change_once()
    {
        var strip = _w.Box("tabs", new Rect(0, 260, 300, 40));
        strip.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        var tabs = strip.AddComponent<TabControl>();
        var pages = Enumerable.Range(0, 3).Select(i => _w.Box("page " + i, new Rect(0, 0, 400, 250))).ToArray();
        foreach (var (name, i) in new[] { "One", "Two", "Three" }.Select((n, i) => (n, i))) tabs.AddTab(name, pages[i]);
        // Subscribed only after the tabs are in, so the list holds just the changes made from here
        // on.
        var changes = new List<int>();
        tabs.ValueChanged += changes.Add;
        _w.Loop.RunFrames(1);
        Assert.Equal(0, tabs.SelectedIndex);
        Assert.Equal([true, false, false], pages.Select(p => p.ActiveSelf));

        // The second click lands on the tab that is already chosen and must add nothing to the
        // list.
        _w.Click(tabs.TabButton(2).Owner);
        _w.Click(tabs.TabButton(2).Owner);
        // Select only gives the button the keyboard focus; it is Space, seen in the next frame,
        // that chooses the tab.
        tabs.TabButton(1).Select();
        _w.Input.Press(KeyCode.Space);
        _w.Loop.RunFrames(1);
        _w.Input.Release(KeyCode.Space);
        Assert.Equal([2, 1], changes);
        Assert.Equal([false, true, false], pages.Select(p => p.ActiveSelf));
        Assert.Equal(tabs.SelectedColor, tabs.TabButton(1).Owner.GetComponent<Image>()!.Color);
        Assert.Equal(tabs.NormalColor, tabs.TabButton(2).Owner.GetComponent<Image>()!.Color);

        // The silent step back to 0 leaves no entry. Then 99 is clamped to the last tab, 2, and is
        // reported as 2, not as the number asked for.
        tabs.SetSelectedIndexWithoutNotify(0);
        tabs.SelectedIndex = 99;
        Assert.Equal([2, 1, 2], changes);
        Assert.Equal(2, tabs.SelectedIndex);
    }

    [Theory]
    [InlineData(0.5f, 100f)]
    [InlineData(1f, 200f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 200f)]
    [InlineData(float.NaN, 0f)]
    public void A_determinate_bar_fills_its_share_of_the_track_from_the_left(float value, float fillWidth)
    {
        // The box spans 50 to 60 from the bottom, so its top edge is 300 - 60 = 240 pixels from
        // the top.
        var bar = _w.Box("bar", new Rect(100, 50, 200, 10)).AddComponent<ProgressBar>();
        bar.Value = value;
        // The track comes first and the fill second. An empty fill gives no command at all, which
        // is why 0, -1 and NaN expect a single quad.
        var quads = _w.Draw();
        Assert.Equal(new Rect(100, 240, 200, 10), quads[0].Rect);
        Assert.Equal(fillWidth > 0 ? 2 : 1, quads.Count);
        if (fillWidth > 0) Assert.Equal(new Rect(100, 240, fillWidth, 10), quads[1].Rect);
    }

    /// <summary>
    /// The expected edges follow from phase = time / period, wrapped to 0..1: the right edge is at
    /// phase x (1 + fraction), the left one a fraction behind, both cut to 0..1. At 0.3 s the phase
    /// is 0.2, so right is 0.2 x 1.3 = 0.26 and left is -0.04, cut to 0. At 2.25 s the phase has
    /// wrapped to 0.5, the same as at 0.75 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, 0f)]
    [InlineData(0.75, 0.35f, 0.65f)]
    [InlineData(0.3, 0f, 0.26f)]
    [InlineData(1.4, 0.9133f, 1f)]
    [InlineData(2.25, 0.35f, 0.65f)]
    public void The_indeterminate_segment_sweeps_in_at_the_left_and_out_at_the_right_each_period(double time, float left, float right)
    {
        var bar = new ProgressBar { Indeterminate = true, SegmentFraction = 0.3f, PeriodSeconds = 1.5f };
        var (l, r) = bar.SegmentAt(time);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void The_indeterminate_bar_moves_with_the_engine_clock()
    {
        var bar = _w.Box("bar", new Rect(0, 0, 100, 10)).AddComponent<ProgressBar>();
        bar.Indeterminate = true;
        // Fraction and period stay at their defaults here. The 35 expected below is the theory's
        // 0.35 at 0.75 s on a track 100 pixels wide.
        _w.Clock.Advance(0.75);
        _w.Loop.Step();
        var first = _w.Draw()[1].Rect;
        _w.Clock.Advance(0.25);
        _w.Loop.Step();
        var later = _w.Draw()[1].Rect;
        Assert.Equal(35, first.X, 2);
        Assert.True(later.X > first.X + 10, $"{later.X} after {first.X}");
    }

    [Fact]
    public void A_full_series_drops_its_oldest_value_and_refuses_no_number()
    {
        var series = new GraphSeries(GraphKind.Line, 3, Color.White);
        // With room for three, 4 pushes out 1 and NaN pushes out 2. NaN is stored as 0 and still
        // takes a place; index 0 is the oldest value.
        foreach (var v in new[] { 1f, 2f, 3f, 4f, float.NaN }) series.Add(v);
        Assert.Equal([3f, 4f, 0f], Enumerable.Range(0, series.Count).Select(i => series[i]));
        // Set replaces the contents and, given more than fits, keeps the newest three.
        series.Set([5f, 6f, 7f, 8f]);
        Assert.Equal([6f, 7f, 8f], Enumerable.Range(0, series.Count).Select(i => series[i]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GraphSeries(GraphKind.Bars, 0, Color.White));
    }

    /// <summary>A graph filling 400 x 300 with no label column or row: its plot is then the screen less the top margin.</summary>
    private Graph NewGraph()
    {
        var graph = _w.Box("graph", new Rect(0, 0, 400, 300)).AddComponent<Graph>();
        (graph.LabelWidth, graph.LabelHeight, graph.LabelSize, graph.Color) = (0, 0, 10, Color.Clear);
        return graph;
    }

    [Fact]
    public void A_line_series_draws_one_turned_segment_between_each_pair_of_values_in_its_slots()
    {
        var graph = NewGraph();
        var line = graph.AddSeries(GraphKind.Line, 4, Color.Red);
        line.Thickness = 2;
        line.Set([0f, 10f, 10f, 0f]);
        var plot = graph.PlotRect(new Rect(0, 0, 400, 300), Vector2.One);
        var segments = _w.Draw().Where(c => c.Color == Color.Red).ToList();
        Assert.Equal(3, segments.Count);
        // Slots of 100 pixels: the points sit at 50, 150, 250, 350; the rise goes up the screen (negative on the backend).
        var rise = MathF.Atan2(plot.Height, 100);
        // Screen y grows downwards, so a rise has a negative angle. The middle step turns a
        // negative zero into plain zero before the lists are compared.
        Assert.Equal([-rise, 0f, rise], segments.Select(s => MathF.Round(s.Rotation, 4)).Select(r => r == 0 ? 0f : r).Select(r => MathF.Round(r, 3)).ToArray(), new RoundedEquality());
        // Origin is the segment's middle: halfway between x = 50 and 150, and half the plot's
        // height above its bottom edge.
        Assert.Equal(new Vector2(100, 300 - plot.Y - plot.Height / 2), segments[0].Origin);
        // The length is the hypotenuse between the two points plus the thickness of 2.
        Assert.Equal(MathF.Sqrt(100 * 100 + plot.Height * plot.Height) + 2, segments[0].Rect.Width, 2);
        Assert.Equal(("0", "10"), (graph.MinLabel, graph.MaxLabel));
    }

    private sealed class RoundedEquality : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }

    /// <summary>
    /// Values are clamped to the axis before they are scaled. With ends 10 and 30, 5 and 10 both
    /// give 0 and 20 gives (20 - 10) / 20 = 0.5. With data that is all zero the axis still runs to
    /// 1, so there is a range to divide by.
    /// </summary>
    [Theory]
    // Values, fixed ends (NaN: from the data), expected bar heights as shares of the plot, expected end labels.
    [InlineData(new[] { 5f, 10f, 20f }, float.NaN, float.NaN, new[] { 0.25f, 0.5f, 1f }, "0", "20")]
    [InlineData(new[] { 5f, 10f, 20f }, float.NaN, 10f, new[] { 0.5f, 1f, 1f }, "0", "10")]
    [InlineData(new[] { 5f, 10f, 20f }, 10f, 30f, new[] { 0f, 0f, 0.5f }, "10", "30")]
    [InlineData(new[] { 0f, 0f, 0f }, float.NaN, float.NaN, new[] { 0f, 0f, 0f }, "0", "1")]
    // Two slots for three values: the newest two fill them.
    [InlineData(new[] { 20f, 10f, 5f }, float.NaN, float.NaN, new[] { 0.5f, 0.25f }, "0", "20")]
    public void Bars_rise_from_the_bottom_of_the_axis_in_proportion_and_the_ends_are_labelled(float[] values, float min, float max, float[] shares, string minLabel, string maxLabel)
    {
        var graph = NewGraph();
        (graph.MinValue, graph.MaxValue, graph.BarFraction) = (float.IsNaN(min) ? null : min, float.IsNaN(max) ? null : max, 0.5f);
        graph.AddSeries(GraphKind.Bars, 3, Color.Green).Set(values);
        // The series can hold three values; the graph's slot count decides how many of the newest
        // are shown.
        graph.Slots = shares.Length;
        var plot = graph.PlotRect(new Rect(0, 0, 400, 300), Vector2.One);
        var commands = _w.Draw();
        var bars = commands.Where(c => c.Color == Color.Green).ToList();
        // A share of 0 draws no bar, yet the others keep their slot number. In the 10 to 30 case
        // the only bar is in slot 2, with its left edge at 133.33 x 2 + 33.33 = 300.
        var expected = shares.Select((s, i) => (i, s)).Where(b => b.s > 0).ToList();
        Assert.Equal(expected.Count, bars.Count);
        for (var b = 0; b < bars.Count; b++)
        {
            var (slot, share) = expected[b];
            // Slots of 400 / n pixels, each bar half a slot wide in its middle, standing on the plot's bottom edge.
            var width = 400f / shares.Length;
            Assert.Equal(width * slot + width / 4, bars[b].Rect.X, 2);
            Assert.Equal(plot.Height * share, bars[b].Rect.Height, 2);
            Assert.Equal(300 - plot.Y, bars[b].Rect.YMax, 2);
        }
        Assert.Equal((minLabel, maxLabel), (graph.MinLabel, graph.MaxLabel));
    }

    [Fact]
    public void The_x_labels_sit_under_the_plot_and_drawing_again_lays_no_label_out_anew_until_an_end_moves()
    {
        var graph = _w.Box("graph", new Rect(0, 0, 400, 300)).AddComponent<Graph>();
        graph.XLabels = ["-60 s", "-30 s", "now"];
        graph.Unit = " ms";
        var ping = graph.AddSeries(GraphKind.Line, 60, Color.Red);
        ping.Set([40f, 80f, 120f]);
        var plot = graph.PlotRect(new Rect(0, 0, 400, 300), Vector2.One);
        var texts = _w.Draw().Where(c => c.Kind == UiDrawKind.Text).ToList();
        // The end labels are drawn first, highest then lowest, followed by the x labels from left
        // to right.
        Assert.Equal(["120 ms", "0 ms", "-60 s", "-30 s", "now"], texts.Select(t => t.Text));
        Assert.All(texts.Skip(2), t => Assert.True(t.Rect.Y >= 300 - plot.Y, $"{t.Text} at {t.Rect.Y}"));
        Assert.Equal(plot.X, texts[2].Rect.X, 2);
        Assert.Equal(plot.XMax, texts[4].Rect.XMax, 2);

        // Assert.Same compares references, so a label built again with equal text would fail.
        // Eight values fit in the 60 slots, so 120 stays the highest until 200 arrives.
        var label = graph.MaxLabel;
        for (var i = 0; i < 5; i++)
        {
            ping.Add(60f);
            _w.Draw();
        }
        Assert.Same(label, graph.MaxLabel);
        ping.Add(200f);
        _w.Draw();
        Assert.Equal("200 ms", graph.MaxLabel);
    }
}
