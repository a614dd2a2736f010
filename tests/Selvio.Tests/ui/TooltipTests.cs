using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioTests.ui;

/// <summary>Tooltip sizing and placement, and the marquee's pass, pause and stop, on the manual clock.</summary>
public sealed class TooltipTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _input = new();
    private readonly (Localizer? language, Settings? settings) _left = (Localizer.instance, Settings.instance);
    private readonly (Func<bool>? virtualCursor, bool cursorShown, ITextMeasurer measurer) _ambient =
        (UiEventTapDetectionClass.VirtualCursorActive, VirtualCursor.isActive, UiLayout.Measurer);

    public TooltipTests()
    {
        // A scene another test left behind would run its controls in these frames, and the language and
        // settings it chose (a right-to-left language never scrolls, the tooltip size scales the text).
        Scene.Clear();
        (Localizer.instance, Settings.instance) = (null, null);
        UiEventTapDetectionClass.ResetStatics();
        // The tooltip reads the pointer through the tap detector, which follows the virtual cursor instead once
        // a main scene wired it and a cursor was shown; and it measures its text with the layout's measurer.
        (UiEventTapDetectionClass.VirtualCursorActive, VirtualCursor.isActive) = (() => false, false);
        UiLayout.Measurer = ApproximateTextMeasurer.Instance;
        Screen.SetSize(800, 600);
        Engine.Input.SetSource(_input);
    }

    public void Dispose()
    {
        (Localizer.instance, Settings.instance) = _left;
        (UiEventTapDetectionClass.VirtualCursorActive, VirtualCursor.isActive, UiLayout.Measurer) = _ambient;
        Scene.Clear();
        Engine.Input.Reset();
    }

    /// <summary>A control at the bottom-left (200 x 50) carrying a tooltip 100 units wide; 14-unit text is 7 units a character.</summary>
    private TooltipManager Tooltip(string text, TooltipScaleDirection direction = TooltipScaleDirection.Up)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var control = new SceneObject("control", canvas);
        var controlRect = control.AddComponent<RectTransform>();
        (controlRect.AnchorMin, controlRect.AnchorMax, controlRect.Pivot, controlRect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 50));
        var tip = new SceneObject("tooltip", control);
        tip.SetActive(false);
        tip.AddComponent<RectTransform>();
        var background = new SceneObject("background", tip);
        background.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 40);
        background.AddComponent<Image>();
        var label = Label(tip, "text", text);
        var copy = Label(tip, "copy", "");
        var element = tip.AddComponent<LayoutElement>();
        element.PreferredWidth = 100;
        var manager = tip.AddComponent<TooltipManager>();
        (manager.tooltipText, manager.tooltipTextScroller, manager.preferredWidthLayoutElement) = (label, copy, element);
        (manager.hoverEventBounds, manager.renderedImage, manager.tooltipScaleDirection) = (controlRect, background.GetComponent<RectTransform>(), direction);
        tip.SetActive(true);
        new UiDrawList().Build(ApproximateTextMeasurer.Instance);
        _loop.RunFrames(2, Frame);
        return manager;
    }

    private static Label Label(SceneObject parent, string name, string text)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 20);
        var label = obj.AddComponent<Label>();
        (label.Text, label.FontSize, label.Wrap, label.Alignment) = (text, 14, false, TextAnchor.MiddleCenter);
        return label;
    }

    private void PointerAt(float x, float y) => _input.MousePosition = new Vector2(x, y);

    /// <summary>Frame by frame for <paramref name="seconds"/>: the lengths of the runs in which the marquee runs, and of the pauses between them.</summary>
    private (List<int> Runs, List<int> Gaps) Runs(TooltipManager tip, int seconds)
    {
        var runs = new List<int>();
        var gaps = new List<int>();
        var (on, off) = (0, 0);
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            _loop.RunFrames(1, Frame);
            if (tip.isScrolling)
            {
                if (off > 0 && runs.Count > 0) gaps.Add(off);
                (on, off) = (on + 1, 0);
            }
            else
            {
                if (on > 0) runs.Add(on);
                (on, off) = (0, off + 1);
            }
        }
        if (on > 0) runs.Add(on);
        return (runs, gaps);
    }

    /// <summary>Whether the marquee runs at each half second from now, for <paramref name="seconds"/> seconds.</summary>
    private List<bool> Scrolling(TooltipManager tip, int seconds)
    {
        var seen = new List<bool>();
        for (var s = 0; s < seconds * 2; s++)
        {
            _loop.RunSeconds(0.5, 60);
            seen.Add(tip.isScrolling);
        }
        return seen;
    }

    [Fact]
    public void A_hover_tip_shows_once_its_control_slides_under_a_resting_pointer_and_goes_when_it_slides_away()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var control = new SceneObject("control", canvas);
        var rect = control.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 50));
        var tip = new SceneObject("tip", canvas);
        tip.SetActive(false);
        var hover = control.AddComponent<HoverTip>();
        hover.tip = tip;
        PointerAt(500, 20);
        _loop.RunSeconds(1, 60);
        Assert.False(hover.Shown);
        // The pointer stays where it is: only the control's place changes.
        rect.AnchoredPosition = new Vector2(400, 0);
        _loop.RunSeconds(HoverTip.ShowAfterSeconds + 0.1, 60);
        Assert.True(hover.Shown);
        rect.AnchoredPosition = Vector2.Zero;
        _loop.RunFrames(1, Frame);
        Assert.False(hover.Shown);
    }

    [Fact]
    public void A_text_that_fits_never_scrolls()
    {
        var tip = Tooltip("short");
        PointerAt(50, 20);
        Assert.DoesNotContain(true, Scrolling(tip, 5));
    }

    [Fact]
    public void Resting_on_the_control_runs_a_pass_pauses_two_seconds_and_runs_again()
    {
        var tip = Tooltip(new string('w', 40)); // 280 wide: the copy starts at 320 and passes 0 after 4 s
        Assert.Equal(TextAnchor.MiddleLeft, tip.tooltipText!.Alignment);
        Assert.Equal(TextOverflow.Ellipsis, tip.tooltipText.Overflow);
        PointerAt(50, 20);
        var (runs, gaps) = Runs(tip, 13);
        // Passes of 4 s (the copy from 320 to 0 at 80 a second), 2 s of rest between them.
        Assert.Equal(2, gaps.Count);
        Assert.All(runs.Take(2), r => Assert.InRange(r, 238, 242));
        Assert.All(gaps, g => Assert.InRange(g, 119, 122));
        _loop.RunSeconds(0.5, 60);
        Assert.Equal(TextOverflow.Masking, tip.tooltipText.Overflow);
        Assert.True(tip.tooltipText.Margin.X < 0);
    }

    [Fact]
    public void Leaving_during_a_pass_lets_it_finish_and_the_restart_stops_at_once_until_the_pointer_returns()
    {
        var tip = Tooltip(new string('w', 40));
        PointerAt(50, 20);
        _loop.RunSeconds(1, 60);
        PointerAt(500, 500);
        // Frame by frame: the runs of frames in which the marquee runs.
        var runs = new List<int>();
        var run = 0;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            _loop.RunFrames(1, Frame);
            if (tip.isScrolling) run++;
            else if (run > 0) (runs, run) = ([.. runs, run], 0);
        }
        Assert.Equal(2, runs.Count);
        Assert.InRange(runs[0], 170, 190); // the rest of the pass: 4 s less the first second
        Assert.Equal(1, runs[1]); // the restart 2 s later, stopped in the next frame
        Assert.Equal(TextOverflow.Ellipsis, tip.tooltipText!.Overflow);
        Assert.Equal(Vector4.Zero, tip.tooltipText.Margin);
        PointerAt(50, 20);
        _loop.RunFrames(2, Frame);
        Assert.True(tip.isScrolling);
    }

    [Fact]
    public void In_a_right_to_left_language_tooltips_are_wide_and_never_scroll()
    {
        var localizer = new SceneObject("localizer").AddComponent<Localizer>();
        localizer.isSelectedLanguageRightToLeft = true;
        var tip = Tooltip(new string('w', 40));
        Assert.Equal(1000, tip.preferredWidthLayoutElement!.PreferredWidth);
        PointerAt(50, 20);
        Assert.DoesNotContain(true, Scrolling(tip, 3));
    }

    [Theory]
    [InlineData(TooltipScaleDirection.Down, -31)] // over 200, but never more than 11 + half the height down
    [InlineData(TooltipScaleDirection.Up, 30)] // at most 50 less half the height up
    [InlineData(TooltipScaleDirection.None, 0)]
    public void The_tooltip_moves_away_from_its_anchor_as_far_as_its_direction_allows(TooltipScaleDirection direction, float y)
    {
        var tip = Tooltip("short", direction);
        Assert.Equal(new Vector2(0, y), tip.tooltipRect!.AnchoredPosition);
    }
}
