/*
 * Drives pointer input on a 400 by 300 screen and checks which objects receive the events. The
 * constructor installs the manual input source, builds the event system and a canvas, and steps
 * the loop once. Tests then place boxes with Box, attach handlers with Recorded, change the input
 * and run frames. The handlers append to one shared _log, so comparing it with an expected list
 * checks order and number together. The cursor tests set the static
 * UiEventTapDetectionClass.mousePosition rather than the input's mouse position. Dispose resets
 * the static state, which would otherwise reach the next test.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioTests.ui;

/// <summary>The optimised raycaster, event forwarding and the virtual cursor's clicks, through the manual input source.</summary>
public sealed class PointerForwardingTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _input = new();
    private readonly SceneObject _canvas;
    private readonly List<string> _log = new();

    public PointerForwardingTests()
    {
        Screen.SetSize(400, 300);
        Engine.Input.SetSource(_input);
        new SceneObject("events").AddComponent<EventSystemOptimization>();
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
        // One step before the test body lets the event system and the canvas start; the first test
        // reads EventSystem.Current without a null check.
        _loop.Step();
    }

    public void Dispose()
    {
        // These switches and the pointer position are static, so they outlive the scene: a test
        // that fails half-way with forceRaycast on would change the hit testing of the next one.
        GraphicRaycasterOptimization.forceRaycast = false;
        VirtualCursor.isActive = VirtualCursor.buttonDown = false;
        UiEventTapDetectionClass.mousePosition = Vector3.Zero;
        Scene.Clear();
        Engine.Input.Reset();
    }

    /// <summary>
    /// With both anchors and the pivot at zero, AnchoredPosition is the offset from the parent's
    /// origin corner and SizeDelta is the full size. A rect given for a child of the canvas is
    /// therefore in screen pixels, and one for a nested box counts from its parent. The Image gives
    /// the box a graphic that can be hit.
    /// </summary>
    private SceneObject Box(SceneObject parent, string name, Rect rect)
    {
        var obj = new SceneObject(name, parent);
        var t = obj.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = rect.Position;
        t.SizeDelta = rect.Size;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// Writes the object's name with the event's kind, for example "front down". Without a Log it
    /// receives events silently.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public Action<string>? Log;
        public void OnPointerDown(PointerEventData e) => Log?.Invoke(Name + " down");
        public void OnPointerUp(PointerEventData e) => Log?.Invoke(Name + " up");
        public void OnPointerClick(PointerEventData e) => Log?.Invoke(Name + " click");
    }

    private Recorder Recorded(SceneObject obj)
    {
        var r = obj.AddComponent<Recorder>();
        r.Log = _log.Add;
        return r;
    }

    [Fact]
    public void With_the_optimised_ui_only_frames_with_button_or_wheel_changes_are_hit_tested_unless_forced()
    {
        Box(_canvas, "button", new Rect(0, 0, 100, 100));
        var events = EventSystem.Current!;
        _input.MousePosition = new Vector2(50, 50);
        _loop.RunFrames(2);
        // The pointer rests inside the box, yet nothing is hovered, because neither a button nor
        // the wheel has changed.
        Assert.Empty(events.Hovered);
        _input.PressMouse();
        _loop.RunFrames(1);
        Assert.Single(events.Hovered);
        _input.MousePosition = new Vector2(300, 200);
        _loop.RunFrames(1);
        Assert.Empty(events.Hovered); // a held button that only moves: no hits
        _input.ReleaseMouse();
        _loop.RunFrames(1);
        // The pointer is still at (300, 200), outside the 100 by 100 box, so the release finds
        // nothing under it.
        Assert.Empty(events.Hovered);
        // With the force switch on, a mere movement back over the box is enough to fill the
        // hovered list.
        GraphicRaycasterOptimization.forceRaycast = true;
        _input.MousePosition = new Vector2(50, 50);
        _loop.RunFrames(1);
        Assert.Single(events.Hovered);
    }

    [Fact]
    public void A_press_on_a_forwarding_row_reaches_the_list_once_and_a_locked_trigger_does_nothing()
    {
        var list = Box(_canvas, "list", new Rect(0, 0, 200, 200));
        Recorded(list);
        var row = Box(list, "row", new Rect(0, 0, 200, 40));
        var own = Recorded(row);
        row.AddComponent<ForwardUIEvents>();
        _input.MousePosition = new Vector2(20, 20);
        _input.PressMouse();
        _loop.RunFrames(1);
        // Comparing the whole list proves that the list object hears the press once, after the
        // row's own handler, and not a second time through its place as the row's parent.
        Assert.Equal(new[] { "row down", "list down" }, _log);

        var trigger = row.AddComponent<MyEventTrigger>();
        trigger.onPointerClick.AddListener(() => _log.Add("trigger click"));
        trigger.toggleToCheck = new SceneObject("lock").AddComponent<Toggle>();
        trigger.toggleToCheck.Interactable = false;
        // The trigger is called directly, without a frame or a hit test, so only its check of the
        // toggle's Interactable decides whether the listener runs.
        trigger.OnPointerClick(new PointerEventData());
        Assert.DoesNotContain("trigger click", _log);
        trigger.toggleToCheck.Interactable = true;
        trigger.OnPointerClick(new PointerEventData());
        Assert.Contains("trigger click", _log);
        _ = own;
    }

    [Fact]
    public void Event_forward_calls_back_on_switching_on_and_off()
    {
        var obj = new SceneObject("panel");
        // The object is switched off before the component is added, so both callbacks are in place
        // when it is first enabled and the first "on" is not missed.
        obj.SetActive(false);
        var forward = obj.AddComponent<EventForward>();
        forward.enableCallback = () => _log.Add("on");
        forward.disableCallback = () => _log.Add("off");
        obj.SetActive(true);
        obj.SetActive(false);
        Assert.Equal(new[] { "on", "off" }, _log);
    }

    private VirtualCursor Cursor()
    {
        var cursor = new SceneObject("cursor").AddComponent<VirtualCursor>();
        // Gives the new cursor one frame to start before the caller sets the pointer position or
        // clicks.
        _loop.RunFrames(1);
        return cursor;
    }

    /// <summary>
    /// The rows bracket the steps by the sum of both rates: 0.029 still gives 0, 0.04 gives 0.33,
    /// 0.055 gives 0.66 and 0.061 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.0f, 0f)]
    [InlineData(0.029f, 0.0f, 0f)]
    [InlineData(0.02f, 0.02f, 0.33f)]
    [InlineData(0.04f, 0.015f, 0.66f)]
    [InlineData(0.05f, 0.011f, 1f)]
    public void The_gyroscope_gain_steps_with_the_combined_x_and_y_rate(float x, float y, float gain)
    {
        Assert.Equal(gain, VirtualCursor.Gain(Math.Abs((double)x) + Math.Abs((double)y)));
    }

    [Fact]
    public void Keys_and_head_rotation_move_the_pointer_within_the_screen_and_the_inversion_turns_both()
    {
        var cursor = Cursor();
        UiEventTapDetectionClass.mousePosition = new Vector3(100, 100, 5);
        _input.Press(KeyCode.RightArrow);
        // Sixty frames with the key held carry x from 100 to 200; the comparison rounds to whole
        // pixels because the sum of many frame steps is not exact.
        _loop.RunFrames(60);
        _input.Release(KeyCode.RightArrow);
        Assert.Equal(200, UiEventTapDetectionClass.mousePosition.X, 0);
        _input.Gyroscope = GyroscopeState.None with { RotationRate = new Vector3(0.01f, 0.01f, 5f) };
        _loop.RunFrames(10);
        Assert.Equal(200, UiEventTapDetectionClass.mousePosition.X, 0); // 0.02 rad/s: below the dead zone, z ignored
        // A rate about the y axis moves the pointer along x. At 1 the gain is full, and 60 frames
        // would carry it from 200 past the edge.
        _input.Gyroscope = GyroscopeState.None with { RotationRate = new Vector3(0, 1f, 0) };
        _loop.RunFrames(60);
        Assert.Equal(400, UiEventTapDetectionClass.mousePosition.X); // clamped to the screen's width
        _input.Gyroscope = GyroscopeState.None;
        cursor.invertHorizontal = true;
        _input.Press(KeyCode.DownArrow);
        // Long enough to reach the edge with the inversion switched on: y ends on the lower limit
        // 0, and z keeps the 5 it was given.
        _loop.RunFrames(200);
        Assert.Equal(0, UiEventTapDetectionClass.mousePosition.Y);
        Assert.Equal(5, UiEventTapDetectionClass.mousePosition.Z);
        // Center replaces the whole vector: half of 400, half of 300, and z back to 0.
        cursor.Center();
        Assert.Equal(new Vector3(200, 150, 0), UiEventTapDetectionClass.mousePosition);
    }

    [Fact]
    public void A_click_goes_to_the_front_most_element_only_down_then_click_then_up_and_looks_through_annotations()
    {
        var back = Box(_canvas, "back", new Rect(0, 0, 200, 200));
        Recorded(back);
        var front = Box(_canvas, "front", new Rect(0, 0, 100, 100));
        Recorded(front);
        var symbol = Box(_canvas, "symbol", new Rect(150, 150, 100, 100));
        symbol.AddComponent<AnnotationMark>();
        Recorded(symbol);
        var cursor = Cursor();
        // This point lies in both "back" and "front"; the later sibling is in front and takes the
        // click alone.
        UiEventTapDetectionClass.mousePosition = new Vector3(50, 50, 0);
        // Click sends the press at once, while the click and the release follow in the next frame,
        // so the log is read once before and once after that frame.
        cursor.Click();
        Assert.Equal(new[] { "front down" }, _log);
        _loop.RunFrames(1);
        Assert.Equal(new[] { "front down", "front click", "front up" }, _log);
        Assert.False(GraphicRaycasterOptimization.forceRaycast);

        _log.Clear();
        // (170, 170) is inside "back", which ends at 200, and inside "symbol", which starts at
        // 150. The marked symbol is passed over, so "back" gets the click.
        UiEventTapDetectionClass.mousePosition = new Vector3(170, 170, 0);
        cursor.Click();
        _loop.RunFrames(2);
        Assert.Equal(new[] { "back down", "back click", "back up" }, _log);
        _log.Clear();
        UiEventTapDetectionClass.mousePosition = new Vector3(230, 230, 0);
        cursor.Click();
        _loop.RunFrames(2);
        Assert.Empty(_log); // only an annotation there
    }

    [Fact]
    public void Click_toggle_presses_at_one_place_and_releases_at_another_and_a_click_moves_a_slider()
    {
        var a = Box(_canvas, "a", new Rect(0, 0, 100, 100));
        Recorded(a);
        var b = Box(_canvas, "b", new Rect(200, 0, 100, 100));
        Recorded(b);
        var sliderObject = Box(_canvas, "slider", new Rect(0, 200, 200, 20));
        var slider = sliderObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        var cursor = Cursor();
        UiEventTapDetectionClass.mousePosition = new Vector3(50, 50, 0);
        cursor.ClickToggle();
        Assert.True(VirtualCursor.buttonDown);
        UiEventTapDetectionClass.mousePosition = new Vector3(250, 50, 0);
        cursor.ClickToggle();
        // Click entries are filtered out, so the test fixes only where the press and the release
        // land.
        Assert.Equal(new[] { "a down", "b up" }, _log.Where(l => !l.EndsWith("click")));
        Assert.False(VirtualCursor.buttonDown);

        new UiDrawList().Build(ApproximateTextMeasurer.Instance);
        UiEventTapDetectionClass.mousePosition = new Vector3(100, 210, 0); // half the width right of the pivot (its left edge)
        cursor.Click();
        Assert.Equal(5, slider.Value, 3);
    }

    /// <summary>
    /// Adds no behaviour of its own; the ISymbolMarker interface is what makes the cursor's click
    /// pass over the object.
    /// </summary>
    private sealed class AnnotationMark : Behaviour, ISymbolMarker;
}
