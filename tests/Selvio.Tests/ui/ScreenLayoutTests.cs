/*
 * Drives the screen and scroll components without a window: tests build small scenes from
 * SceneObject, step them with an EngineLoop on a manual clock, and read the results off the
 * components. Input comes from a ManualInputSource that the constructor installs globally. The
 * constructor also subscribes to the static ScreenSizeModelChange event, so announcements collect
 * in a list that tests count. Scene, input, screen size and listeners are static state shared with
 * other tests, which is why Dispose puts them back after each test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;

namespace SelvioTests.ui;

/// <summary>Screen-size states, the window size at start, the safe-area fit, the arc layout and the pass-through scroll view.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _input = new();
    private readonly List<ScreenSizeModel> _announced = new();
    /// <summary>
    /// Held in a field so that Dispose hands RemoveListener the same delegate that AddListener was
    /// given.
    /// </summary>
    private readonly ActivityAction<ScreenSizeModel> _onSize;

    public ScreenLayoutTests()
    {
        Engine.Input.SetSource(_input);
        _onSize = _announced.Add;
        ActivityManager.ScreenSizeModelChange.AddListener(_onSize);
    }

    public void Dispose()
    {
        ActivityManager.ScreenSizeModelChange.RemoveListener(_onSize);
        VirtualCursor.isActive = false;
        Scene.Clear();
        Engine.Input.Reset();
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The ratio is width over height, and each lower bound belongs to the wider state: 0.499 is
    /// TightPortrait but 0.5 is Portrait, 1.0 is already Landscape and 2.0 already TightLandscape.
    /// </summary>
    [Theory]
    [InlineData(499, 1000, ScreenSizeModelState.TightPortrait)]
    [InlineData(500, 1000, ScreenSizeModelState.Portrait)]
    [InlineData(999, 1000, ScreenSizeModelState.Portrait)]
    [InlineData(1000, 1000, ScreenSizeModelState.Landscape)]
    [InlineData(1999, 1000, ScreenSizeModelState.Landscape)]
    [InlineData(2000, 1000, ScreenSizeModelState.TightLandscape)]
    public void The_ratio_of_the_safe_area_picks_the_state(int width, int height, ScreenSizeModelState state)
    {
        var model = ScreenSizeListener.Measure(new Vector2(width, height), new Rect(0, 0, width, height), default);
        Assert.Equal(state, model.state);
        // A safe area of no height leaves the screen's own ratio.
        Assert.Equal(state, ScreenSizeListener.Measure(new Vector2(width, height), new Rect(0, 0, width, 0), default).state);
    }

    [Fact]
    public void The_listener_announces_the_first_frame_and_every_change_and_keeps_the_orientation_when_face_up()
    {
        Screen.SetSize(1280, 800);
        _input.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        new SceneObject("listener").AddComponent<ScreenSizeListener>();
        // Three frames at an unchanged size must give one announcement, not three; its ratio is
        // 1280 / 800 = 1.6.
        _loop.RunFrames(3);
        Assert.Single(_announced);
        Assert.Equal((ScreenSizeModelState.Landscape, 1.6f), (_announced[0].state, _announced[0].ratio));
        // Face up says nothing about which way the screen is turned, so no model is announced and
        // the last orientation stays.
        _input.DeviceOrientation = DeviceOrientation.FaceUp;
        _loop.RunFrames(2);
        Assert.Single(_announced);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Screen.SetSize(600, 1000);
        _loop.RunFrames(1);
        Assert.Equal(ScreenSizeModelState.Portrait, _announced[^1].state);
        // Unknown does count as a change, unlike FaceUp, and hands the orientation back to
        // AutoRotation. That makes the third announcement, after the first frame and the resize to
        // 600 x 1000.
        _input.DeviceOrientation = DeviceOrientation.Unknown;
        _loop.RunFrames(1);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.Equal(3, _announced.Count);
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 800)]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(3840, 2160, 1920, 1200)]
    [InlineData(5120, 1440, 1152, 720)]
    [InlineData(800, 600, 800, 600)] // a screen smaller than the minimum: the window fills it and no more
    [InlineData(1024, 768, 1024, 768)]
    public void The_window_opens_at_the_minimum_or_at_half_a_large_monitor_and_never_larger_than_the_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        // For 3840 x 2160, half the width is 1920 and 1920 / 1.6 gives 1200. For 5120 x 1440 the
        // same sum would give 2560 x 1600, taller than the monitor, so half the height is expected
        // instead: 720, and 720 * 1.6 = 1152.
        Assert.Equal((width, height), SetResolution.WindowSize(monitorWidth, monitorHeight, 1280, 800, 1.6f));
    }

    [Fact]
    public void The_safe_area_fit_anchors_its_target_to_the_safe_area()
    {
        Screen.SetSize(1000, 500);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("area", canvas);
        var rect = area.AddComponent<RectTransform>();
        area.AddComponent<AutoLayout>();
        // The event is raised by hand, as the scene has no ScreenSizeListener. No frame runs
        // before the assertion, so the anchors cannot come from a later update.
        ActivityManager.ScreenSizeModelChange.Invoke(new ScreenSizeModel());
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
    }

    private static SphericalLayout Arc(int items, bool spherical = true)
    {
        var obj = new SceneObject("arc");
        // The object stays inactive while the layout is configured and its children are added, so
        // activation finds the arc complete.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 300);
        var layout = obj.AddComponent<SphericalLayout>();
        layout.spherical = spherical;
        for (var i = 0; i < items; i++) new SceneObject("item" + i, obj).AddComponent<RectTransform>();
        obj.SetActive(true);
        return layout;
    }

    [Fact]
    public void Nine_items_ten_degrees_apart_on_a_quarter_arc_reach_ten_degrees_and_no_further()
    {
        var arc = Arc(9);
        new SceneObject("events").AddComponent<EventSystemOptimization>();
        _loop.RunFrames(2);
        // Item i sits at 10 + 10 * i degrees, which puts the ninth at 90, the end of the quarter
        // arc.
        Assert.Equal(10, arc.Reach());
        // A speed far too great for the reach shows the clamp: the position stops at -10 one way
        // and at 0 the other.
        arc.m_Velocity = -1000;
        _loop.RunFrames(30);
        Assert.Equal(-10, arc.currentPosition);
        arc.m_Velocity = 1000;
        _loop.RunFrames(30);
        Assert.Equal(0, arc.currentPosition);
        // Item 0 sits 10 degrees into the arc, on the radius, turned clockwise (the arc runs downwards on screen).
        var first = arc.m_RectChildren[0].LocalPosition;
        // The arc is back at position 0 here, so item 0 is at 10 degrees again: about (98.481,
        // -17.365) on a radius of 100.
        Assert.Equal(100 * MathF.Cos(10 * EngineMath.Deg2Rad), first.X, 3);
        Assert.Equal(-100 * MathF.Sin(10 * EngineMath.Deg2Rad), first.Y, 3);
    }

    [Fact]
    public void An_item_exactly_a_margin_beyond_the_end_shows_and_a_hair_further_does_not()
    {
        var arc = Arc(11);
        _loop.RunFrames(1);
        // Item 10's angle is 110: exactly 90 + the margin of 20.
        Assert.True(arc.m_RectChildren[10].Owner.ActiveSelf);
        // Item 10 moves to 110.01 and is switched off, while item 9 at 100.01 stays well inside
        // the margin. UpdateLayout is called directly, so no frame is needed.
        arc.offset = 0.01f;
        arc.UpdateLayout();
        Assert.False(arc.m_RectChildren[10].Owner.ActiveSelf);
        Assert.True(arc.m_RectChildren[9].Owner.ActiveSelf);
    }

    [Fact]
    public void The_ring_takes_pointers_on_its_sector_only_and_a_drag_turns_by_the_angle_swept()
    {
        var arc = Arc(3);
        // The angle of -0.5 radians is about 29 degrees below the axis, on the side where the
        // items lie.
        Assert.True(arc.OnRing(new Vector2(100 * MathF.Cos(-0.5f), 100 * MathF.Sin(-0.5f))));
        Assert.False(arc.OnRing(new Vector2(100 * MathF.Cos(0.5f), 100 * MathF.Sin(0.5f)))); // the other side of the axis
        Assert.False(arc.OnRing(new Vector2(0, -120)));
        // Clockwise counts as positive: from up to right is 90, and the way back is -90. A zero
        // vector has no direction and must give 0.
        Assert.Equal(90, SphericalLayout.StepAngle(new Vector2(0, 1), new Vector2(1, 0)), 3);
        Assert.Equal(-90, SphericalLayout.StepAngle(new Vector2(1, 0), new Vector2(0, 1)), 3);
        Assert.Equal(0, SphericalLayout.StepAngle(Vector2.Zero, new Vector2(0, 1)));
        var line = Arc(3, spherical: false);
        _loop.RunFrames(1);
        Assert.Equal(new Vector3(0, -100, 0), line.m_RectChildren[0].LocalPosition);
    }

    [Fact]
    public void A_diagonal_drag_stays_in_a_vertical_view_and_a_sideways_one_goes_to_the_enclosing_view()
    {
        var outer = new SceneObject("outer").AddComponent<ScrollRect>();
        var inner = new SceneObject("inner", outer.Owner).AddComponent<ScrollRectPassthroughDrag>();
        // The frame lets the inner view find the ScrollRect that encloses it before a drag begins.
        _loop.RunFrames(1);
        Assert.Same(outer, inner.parentScrollRect);
        // Equal travel on both axes is the tie, and it stays with the inner view; 30 across
        // against 5 up goes to the parent. The route is chosen when the drag begins and cleared
        // when it ends.
        var drag = new PointerEventData { PressPosition = Vector2.Zero, Position = new Vector2(20, 20) };
        inner.OnBeginDrag(drag);
        Assert.False(inner.routeToParent);
        inner.OnEndDrag(drag);
        inner.OnBeginDrag(new PointerEventData { PressPosition = Vector2.Zero, Position = new Vector2(30, 5) });
        Assert.True(inner.routeToParent);
        Assert.True(outer.Dragging);
        inner.OnEndDrag(drag);
        Assert.False(inner.routeToParent);
    }
}
