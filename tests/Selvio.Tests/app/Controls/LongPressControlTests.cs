/*
 * Holds the pointer down for measured times and checks which static event, if any, the press ends
 * in. EventTrigger handlers start the wait on pointer down and end it on pointer up; the pause
 * button has a click handler besides. Time moves when frames are run, at 100 a second for holds,
 * and Press and Release add a 0.01 s frame each. The hold times therefore keep clear of the limits
 * they test.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioTests.app.Controls;

/// <summary>The erase and pause buttons, pressed through the event system on the manual clock.</summary>
public class LongPressControlTests : IDisposable
{
    private readonly ControlScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Wires the erase button as a press and release pair. Both events write to one log, so a
    /// double report or a wrong order would show.
    /// </summary>
    private (UiEventFlushClass Flush, List<string> Log) EraseButton()
    {
        var obj = _scene.Box("Erase", new Rect(0, 0, 50, 50));
        var flush = obj.AddComponent<UiEventFlushClass>();
        flush.tooltip = new SceneObject("Tooltip", obj);
        flush.tooltip.SetActive(false);
        flush.timerImage = _scene.Box("Timer", new Rect(0, 0, 50, 5), obj).GetComponent<Image>();
        flush.impulseAnimator = obj.AddComponent<Animator>();
        flush.impulseAnimator.Enabled = false;
        var trigger = obj.AddComponent<EventTrigger>();
        trigger.PointerDown += _ => flush.TriggerWaitForFlushAll();
        trigger.PointerUp += _ => flush.Flush();
        var log = new List<string>();
        UiEventFlushClass.uiEventFlushAll += () => log.Add("all");
        UiEventFlushClass.uiEventFlushSingle += () => log.Add("single");
        _scene.Frames();
        return (flush, log);
    }

    [Theory]
    [InlineData(0.05, "single")]
    [InlineData(0.85, "single")] // released before the tenth step
    [InlineData(1.2, "all")]     // the hold completed: the release only resets the button
    public void Erase_release_undoes_one_step_unless_the_hold_cleared_all(double holdSeconds, string expected)
    {
        var (flush, log) = EraseButton();
        _scene.Press(new Vector2(10, 10));
        Assert.True(flush.tooltip!.ActiveSelf);
        _scene.Loop.RunSeconds(holdSeconds, fps: 100);
        _scene.Release();

        // Exactly one entry: after a finished hold the release must not add a single erase to the
        // full one.
        Assert.Equal(new[] { expected }, log);
        Assert.Equal(0f, flush.fillStatus);
        Assert.Equal(0f, flush.timerImage!.FillAmount);
        Assert.False(flush.tooltip.ActiveSelf);
        Assert.False(flush.flushAll);
        Assert.Equal("ButtonImpulseTrigger", flush.impulseAnimator!.LastTrigger);
    }

    /// <summary>
    /// With a wait of 2 s the steps fall at 0, 0.2, 0.4 s and so on. At 0.7 s four have passed,
    /// giving 0.4; at 1.3 s seven, giving 0.7; the tenth falls at 1.8 s.
    /// </summary>
    [Fact]
    public void Erase_hold_fills_in_tenths_over_the_wait_time()
    {
        var (flush, log) = EraseButton();
        flush.longPressWaitTime = 2f;
        _scene.Press(new Vector2(10, 10));
        var fills = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _scene.Loop.RunSeconds(i == 0 ? 0.1 : 0.6, fps: 100);
            fills.Add(MathF.Round(flush.timerImage!.FillAmount, 2));
        }
        // sampled at 0.1, 0.7, 1.3 and 1.9 s: a tenth every 0.2 s, the first at once
        Assert.Equal(new[] { 0.1f, 0.4f, 0.7f, 1f }, fills);
        // The bar is full at the tenth step, but the event waits until that step's own delay has
        // run out at about 2 s.
        Assert.Empty(log);
        Assert.False(flush.flushAll);
        _scene.Loop.RunSeconds(0.3, fps: 100); // each wait ends on a frame boundary
        Assert.Equal(new[] { "all" }, log);
        Assert.True(flush.flushAll);
    }

    [Theory]
    // focused context id (null: none), hold seconds, someone listens, expected
    [InlineData(5L, 0.5, true, "pause")]
    [InlineData(5L, 2.1, true, "")]        // held for 2 s: the click does nothing
    [InlineData(5L, 0.5, false, "")]
    [InlineData(0L, 0.5, true, "camera")]  // context 0 is no context to pause
    [InlineData(null, 0.5, true, "camera")]
    public void Pause_click_pauses_the_focused_context_or_starts_the_camera(long? contextId, double holdSeconds, bool listen, string expected)
    {
        _scene.Workspace(contextId);
        new SceneObject("Camera select").AddComponent<CameraSelect>();
        var obj = _scene.Box("Pause", new Rect(100, 0, 50, 50));
        var pause = obj.AddComponent<UiEventPauseClass>();
        var trigger = obj.AddComponent<EventTrigger>();
        trigger.PointerDown += _ => pause.waitForLongPress();
        trigger.PointerUp += _ => pause.interuptWaitForLongPress();
        obj.AddComponent<Button>().Clicked += pause.triggerPauseFunction;
        var log = new List<string>();
        // Left unsubscribed, the event has no handler, and the row expects that the camera does
        // not start in its place.
        if (listen) UiEventPauseClass.uiEventPause += () => log.Add("pause");
        CoreEvent_CameraReset.coreEvent_CameraReset += () => log.Add("camera");
        _scene.Frames();

        _scene.Press(new Vector2(110, 10));
        _scene.Loop.RunSeconds(holdSeconds, fps: 100);
        _scene.Release();
        Assert.Equal(expected, string.Join(",", log));
        // The flag outlives the release, which lets the click that follows tell a long press from
        // a short one.
        Assert.Equal(holdSeconds >= 2, pause.stopCameraTriggered);
    }

    [Fact]
    public void A_new_press_clears_the_long_press_of_the_last()
    {
        var pause = _scene.Box("Pause", new Rect(0, 0, 50, 50)).AddComponent<UiEventPauseClass>();
        _scene.Frames();
        pause.waitForLongPress();
        _scene.Loop.RunSeconds(2.1, fps: 100);
        pause.interuptWaitForLongPress();
        Assert.True(pause.stopCameraTriggered);
        pause.waitForLongPress();
        _scene.Loop.RunSeconds(1.0, fps: 100);
        pause.interuptWaitForLongPress();
        // Ends 2.5 s after the second press began, so a wait that its release had failed to stop
        // would have set the flag by now.
        _scene.Loop.RunSeconds(1.5, fps: 100);
        Assert.False(pause.stopCameraTriggered);
    }
}
