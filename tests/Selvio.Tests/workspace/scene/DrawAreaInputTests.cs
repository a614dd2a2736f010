/*
 * Drives the draw area with a scripted mouse and a hand-moved clock, so that tap timing and drag
 * distance are exact. A test sets the pointer or button, then calls Frame, which advances the
 * clock and steps the engine loop; the input takes effect in that step. The tap detection asks the
 * fake focused scene about coordinates and hits, then calls the tool or stamp component or raises
 * the tap event, and these merely record what they get. The detection class and Input hold static
 * state, so each test starts and ends with a reset. The last tests turn to the magnifier.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using SelvioTests.app;

namespace SelvioTests.workspace.scene;

/// <summary>
/// Scripted mouse input through the main scene's event system to its draw area: taps, double taps, tool
/// moves, drags on a stamp, and the drag threshold by tool. The focused scene is a small fake at the edge.
/// </summary>
public class DrawAreaInputTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    private readonly EngineLoop _loop;
    private readonly MainScene _scene;
    private readonly FakeScene _focused = new();
    private readonly List<int> _taps = new();
    private readonly ManualClock _clock = new();

    private sealed class FakeScene : IDrawAreaScene
    {
        public SceneObject? CurrentToolObject { get; set; }
        public bool CurrentToolIs3DLine { get; set; }
        public bool Active => true;
        public Rect StampRect = new(100, 100, 50, 50);

        /// <summary>
        /// Screen and picture coordinates are the same here. The picture spans 0 to 1000 by 0 to
        /// 700, edges included, so part of the 1280 by 720 screen lies outside it.
        /// </summary>
        public Vector2 ScreenPosToRenderTextureScreenPos(Vector3 screen, out bool outOfBounds)
        {
            outOfBounds = screen.X < 0 || screen.Y < 0 || screen.X > 1000 || screen.Y > 700;
            return new Vector2(screen.X, screen.Y);
        }

        public Vector3 MousePosInRenderTextureWorldspace(Vector3 screen, out bool outOfBounds)
        {
            ScreenPosToRenderTextureScreenPos(screen, out outOfBounds);
            return screen * 2; // scene units: two per pixel
        }

        /// <summary>
        /// Answers only for the Stamp component, so a press elsewhere in the picture is left to the
        /// tool.
        /// </summary>
        public bool Contains(object receiver, Vector2 p) => receiver is Stamp && StampRect.Contains(p);
    }

    private sealed class Tool : Behaviour, TapDetectionEventOnClickInDrawArea
    {
        public readonly List<Vector3> Moves = new();
        public void TapDetectionEventOnClickInDrawArea(Vector3 position) => Moves.Add(position);
    }

    private sealed class Stamp : Behaviour, TapDetectionEventOnDrag, TapDetectionEventOnEndDrag
    {
        public readonly List<Vector3> Deltas = new();
        public int Ends;
        public void TapDetectionOnDrag(Vector3 position, Vector3 delta) => Deltas.Add(delta);
        public void TapDetectionOnEndDrag(Vector3 position, Vector3 delta) => Ends++;
    }

    public DrawAreaInputTests()
    {
        SelvioTests.diagnostics.LoggedErrors.Begin();
        SpineHarness.ResetStatics();
        UiEventTapDetectionClass.ResetStatics();
        Screen.SetSize(1280, 720);
        _loop = new EngineLoop(_clock);
        _scene = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
        Input.SetSource(_input);
        _scene.Pacer.Enabled = false;
        // Both hooks are set after ResetStatics, so that the reset cannot drop them.
        UiEventTapDetectionClass.FocusedScene = () => _focused;
        UiEventTapDetectionClass.uiEventTapDetection += _taps.Add;
        // Lets the scene get through its first frames before a test sends any input.
        _loop.RunFrames(3);
    }

    /// <summary>
    /// The hooks point at this instance, so they must be gone before another test builds its own
    /// scene.
    /// </summary>
    public void Dispose()
    {
        UiEventTapDetectionClass.ResetStatics();
        Input.Reset();
        Input.SetSource(null);
    }

    /// <summary>
    /// The clock moves before the step, so the step sees the new time. A longer value makes a pause
    /// within a single frame.
    /// </summary>
    private void Frame(double seconds = 1.0 / 60)
    {
        _clock.Advance(seconds);
        _loop.Step();
    }

    /// <summary>
    /// Press and release each get their own frame, so both are seen. The press is handled 1/60 s
    /// after the call and the release 1/60 s later, which the pauses between clicks must allow for.
    /// </summary>
    private void Click(float x, float y)
    {
        _input.MousePosition = new Vector2(x, y);
        _input.PressMouse();
        Frame();
        _input.ReleaseMouse();
        Frame();
    }

    /// <summary>
    /// The stamp is a child of the tool object, and only the tool is handed to the focused scene.
    /// </summary>
    private (Tool, Stamp) ToolWithStamp()
    {
        var tool = new SceneObject("tool");
        var toolPart = tool.AddComponent<Tool>();
        var stamp = new SceneObject("stamp", tool).AddComponent<Stamp>();
        _focused.CurrentToolObject = tool;
        return (toolPart, stamp);
    }

    [Fact]
    public void Presses_within_three_tenths_of_a_second_are_double_taps_and_a_third_starts_over()
    {
        Frame(1);
        Click(500, 500);
        // Two frames come off the pause, one for the last release and one for the next press, so
        // the presses lie 1/60 + (0.25 - 2/60) + 1/60 = 0.25 s apart.
        Frame(0.25 - 2.0 / 60);
        Click(500, 500); // 0.25 s after the first
        Frame(0.1 - 2.0 / 60);
        Click(500, 500); // 0.1 s later: single again
        // A full second is well past the 0.3 s window, so the next press counts as a first one.
        Frame(1);
        Click(500, 500);
        Frame(0.35 - 2.0 / 60);
        Click(500, 500); // 0.35 s apart: two singles
        Assert.Equal(new[] { 1, 2, 1, 1, 1 }, _taps);
        Assert.True(_scene.Render.DrawArea.IsActiveAndEnabled);
    }

    [Fact]
    public void A_tap_moves_the_tool_unless_it_hits_the_stamp()
    {
        var (tool, _) = ToolWithStamp();
        Click(400, 300);
        Click(120, 120); // on the stamp
        Click(1100, 300); // outside the picture
        // (400, 300) doubles to (800, 600) in scene units. The stamp covers 100 to 150 on both
        // axes and so takes (120, 120), while X 1100 is past the picture's edge at 1000.
        Assert.Equal(new[] { new Vector3(800, 600, 0) }, tool.Moves);
    }

    [Fact]
    public void A_drag_that_begins_on_the_stamp_moves_it_by_scene_deltas()
    {
        var (_, stamp) = ToolWithStamp();
        _input.MousePosition = new Vector2(120, 120);
        _input.PressMouse();
        // The press has a frame of its own, so the drag starts on the stamp before the pointer
        // moves.
        Frame();
        foreach (var x in new[] { 130f, 140f, 150f })
        {
            _input.MousePosition = new Vector2(x, 120);
            Frame();
        }
        _input.ReleaseMouse();
        Frame();
        // 30 pixels at two units each. The full sum shows that the distance needed to pass the
        // drag threshold is not lost from the movement.
        Assert.Equal(new Vector3(60, 0, 0), stamp.Deltas.Aggregate(Vector3.Zero, (a, d) => a + d));
        Assert.Equal(1, stamp.Ends);
        // Neither the target nor the button state may survive the release, or the next press would
        // begin with an old drag.
        Assert.Null(UiEventTapDetectionClass.dragTarget);
        Assert.False(UiEventTapDetectionClass.m_mouseDown);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 5f)]
    public void The_pen_drags_at_once_other_tools_after_five_pixels(bool pen, float threshold)
    {
        ToolWithStamp();
        _focused.CurrentToolIs3DLine = pen;
        // Read before the press, because the press sets the threshold for the current tool and the
        // release puts this value back.
        var defaultThreshold = EventSystem.Current!.DragThresholdPixels;
        _input.MousePosition = new Vector2(400, 400);
        _input.PressMouse();
        Frame();
        Assert.Equal(threshold, EventSystem.Current.DragThresholdPixels);
        _input.ReleaseMouse();
        Frame();
        Assert.Equal(defaultThreshold, EventSystem.Current.DragThresholdPixels);
    }

    [Fact]
    public void On_a_desktop_the_magnifier_switches_itself_off()
    {
        // The frames run by the constructor are enough for this; no input is involved.
        Assert.False(_scene.Render.Magnifier.Owner.ActiveSelf);
        Assert.Null(Selvio.magnifyingGlass);
    }

    [Theory]
    [InlineData(640, 720, 0)] // above the centre: stays upright
    [InlineData(100, 360, 0)] // level with the centre: no lean
    [InlineData(0, 720, 119.358)] // top-left corner: its top points at the centre
    [InlineData(1280, 540, -52.854)] // half way up on the right: half way from upright to the centre's direction
    public void The_magnifier_frame_leans_towards_the_centre_the_higher_it_is(float x, float y, double degreesRight)
    {
        // With factor 1 the whole lean is applied at once. It grows with the height above the
        // centre: (1280, 540) is 180 of 360 pixels up, the centre lies at -105.709 degrees from
        // upright, and half of that is -52.854.
        var up = PointingMagnifyingGlass.TiltedUp(Vector2.UnitY, new Vector2(x, y), new Vector2(640, 360), 1);
        // X before Y in Atan2 measures the angle from straight up, positive to the right, instead
        // of from the X axis.
        Assert.Equal(degreesRight, Math.Atan2(up.X, up.Y) * 180 / Math.PI, 1);
        // Eased: a tenth of the step leans a tenth of the way.
        var eased = PointingMagnifyingGlass.TiltedUp(Vector2.UnitY, new Vector2(x, y), new Vector2(640, 360), 0.1f);
        Assert.Equal(degreesRight / 10, Math.Atan2(eased.X, eased.Y) * 180 / Math.PI, 1);
    }
}
