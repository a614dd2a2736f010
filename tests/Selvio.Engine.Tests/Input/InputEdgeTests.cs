/*
 * Drives the engine's static input state through a hand-fed source and reads it back after each
 * loop step. What a test presses, types or touches on the source becomes visible with the next
 * Step, which also ends the edges, wheel movement and text of the step before. The loop and the
 * source are made anew for each test, but the input they feed is static and shared.
 */
using System.Numerics;
using Engine;

namespace SelvioTests.Input;

/// <summary>Held state comes from the source; down and up are true for exactly one frame.</summary>
public class InputEdgeTests
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _source = new();

    /// <summary>
    /// Runs after the field initialisers, and has to: making an EngineLoop drops the current
    /// source, as the last test shows. The Engine prefix is needed because plain Input here names
    /// the enclosing namespace.
    /// </summary>
    public InputEdgeTests() => Engine.Input.SetSource(_source);

    private (bool Held, bool Down, bool Up) Key(KeyCode key) =>
        (Engine.Input.GetKey(key), Engine.Input.GetKeyDown(key), Engine.Input.GetKeyUp(key));

    [Fact]
    public void Key_edges_last_one_frame_each()
    {
        _loop.Step();
        Assert.Equal((false, false, false), Key(KeyCode.V));
        _source.Press(KeyCode.V);
        _loop.Step();
        Assert.Equal((true, true, false), Key(KeyCode.V));
        _loop.Step();
        Assert.Equal((true, false, false), Key(KeyCode.V));
        _source.Release(KeyCode.V);
        _loop.Step();
        Assert.Equal((false, false, true), Key(KeyCode.V));
        _loop.Step();
        Assert.Equal((false, false, false), Key(KeyCode.V));
    }

    [Fact]
    public void Mouse_buttons_and_wheel_are_per_frame()
    {
        _source.MousePosition = new Vector2(10, 20);
        _source.PressMouse(1);
        _source.Scroll(new Vector2(0, 2));
        _loop.Step();
        Assert.Equal(new Vector2(10, 20), Engine.Input.MousePosition);
        Assert.True(Engine.Input.GetMouseButtonDown(1));
        Assert.False(Engine.Input.GetMouseButton(0));
        Assert.Equal(new Vector2(0, 2), Engine.Input.MouseScrollDelta);
        _source.ReleaseMouse(1);
        _loop.Step();
        Assert.True(Engine.Input.GetMouseButtonUp(1));
        Assert.Equal(Vector2.Zero, Engine.Input.MouseScrollDelta);
        Assert.False(Engine.Input.GetMouseButton(7)); // out of range reads as released
    }

    [Fact]
    public void Typed_text_is_reported_for_one_frame()
    {
        // Both calls fall before one Step, so their text is joined in order.
        _source.Type("+4");
        _source.Type("9é");
        _loop.Step();
        Assert.Equal("+49é", Engine.Input.InputString);
        _loop.Step();
        Assert.Equal("", Engine.Input.InputString);
    }

    [Fact]
    public void Touches_report_each_phase_once()
    {
        var phases = new List<TouchPhase>();
        _source.BeginTouch(3, new Vector2(5, 5));
        _loop.Step();
        // GetTouch takes a position in the list of touches, not the id 3 the touch was begun with.
        phases.Add(Engine.Input.GetTouch(0).Phase);
        _loop.Step();
        phases.Add(Engine.Input.GetTouch(0).Phase);
        _source.MoveTouch(3, new Vector2(9, 5));
        _loop.Step();
        phases.Add(Engine.Input.GetTouch(0).Phase);
        _source.EndTouch(3);
        _loop.Step();
        phases.Add(Engine.Input.GetTouch(0).Phase);
        // An ended touch stays listed for one frame with its last position, and the count drops to
        // 0 a step later.
        Assert.Equal(new Vector2(9, 5), Engine.Input.GetTouch(0).Position);
        _loop.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void A_failing_source_gives_a_frame_without_input_and_a_new_loop_forgets_the_source()
    {
        _source.Press(KeyCode.A);
        _loop.Step();
        Engine.Input.SetSource(new ThrowingSource());
        _loop.Step();
        Assert.False(Engine.Input.GetKey(KeyCode.A));
        // The failed frame counts as nothing held, so the key held a frame ago gets its up edge.
        Assert.True(Engine.Input.GetKeyUp(KeyCode.A));

        _ = new EngineLoop(new ManualClock());
        Assert.Null(Engine.Input.Source);
        Assert.False(Engine.Input.Gyroscope.Available);
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Fill(InputSnapshot snapshot)
        {
            // Added before the throw, so the failure leaves a snapshot that is already partly
            // filled.
            snapshot.KeysHeld.Add(KeyCode.B);
            throw new IOException("device gone");
        }
    }
}
