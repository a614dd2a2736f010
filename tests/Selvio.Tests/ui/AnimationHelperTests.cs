/*
 * Drives the interface's animation components on bare scene objects, without the main scene, and
 * checks which triggers fire, which images show and what state is left behind. A test builds its
 * objects, adds the component, steps one EngineLoop on a manual clock where time matters, and
 * reads recorded lists or public fields. The scene is static, so Dispose clears it for the next
 * test.
 */
using Engine;
using Engine.UI;

namespace SelvioTests.ui;

/// <summary>Clips started from interface events on idle controllers, the forced restart and the image swaps.</summary>
public sealed class AnimationHelperTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());

    public void Dispose() => Scene.Clear();

    /// <summary>A controller on an object with a shake clip of 0.5 s whose end event disables it, as the scene authors it.</summary>
    private static (Animator Animator, List<string> Triggers) Controller(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        var triggers = new List<string>();
        animator.TriggerSet += triggers.Add;
        // The event sits at the clip's full length, so the controller is disabled just as the clip
        // ends. Both triggers share this clip, so a shake and an impulse last equally long.
        var clip = new AnimationClip("Shake", 0.5f).Event(0.5f, () => animator.Enabled = false);
        animator.AddTrigger("ShakeTrigger", clip);
        animator.AddTrigger("ButtonImpulseTrigger", clip);
        obj.AddComponent<DisableAnimator>();
        return (animator, triggers);
    }

    /// <summary>
    /// The second shake at 0.2 s falls inside the 0.5 s clip and adds no trigger. By 0.7 s the end
    /// event has disabled the controller, so the third shake counts, and the impulse right behind
    /// it is dropped because that shake is still running.
    /// </summary>
    [Fact]
    public void A_second_shake_during_the_clip_does_nothing_and_after_its_end_shakes_again()
    {
        var obj = new SceneObject("keypad");
        var (animator, triggers) = Controller(obj);
        var shake = obj.AddComponent<AnimateButtonImpulseClass>();
        _loop.Step();
        Assert.False(animator.Enabled); // idle controllers rest disabled
        shake.triggerShakeAnimation();
        _loop.RunSeconds(0.2);
        shake.triggerShakeAnimation();
        Assert.Single(triggers);
        _loop.RunSeconds(0.5);
        Assert.False(animator.Enabled);
        shake.triggerShakeAnimation();
        shake.triggerImpulseAnimation();
        Assert.Equal(new[] { "ShakeTrigger", "ShakeTrigger" }, triggers);
    }

    /// <summary>
    /// Hide needs frames to take effect: the second half shows three are enough when nothing
    /// interferes. The panel still being active five frames after the restart therefore proves that
    /// the pending hide was cancelled.
    /// </summary>
    [Fact]
    public void A_forced_restart_cancels_a_pending_hide_and_shows_the_new_clip()
    {
        var panel = new SceneObject("panel");
        var (animator, triggers) = Controller(panel);
        var disable = panel.GetComponent<DisableAnimator>()!;
        _loop.Step();
        disable.Hide();
        SceneObjectHelper.SetTriggerAndEnable(animator, "ButtonImpulseTrigger");
        _loop.RunFrames(5);
        Assert.True(panel.ActiveSelf);
        Assert.True(animator.Enabled);
        Assert.Equal(new[] { "ButtonImpulseTrigger" }, triggers);
        disable.Hide();
        _loop.RunFrames(3);
        Assert.False(panel.ActiveSelf);
        SceneObjectHelper.SetTriggerAndEnable(animator, "ShakeTrigger");
        // No frame runs in between: the restart has to activate a hidden panel at once.
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// White (1, 1, 1) and the highlight (0, 0, 1) average to (0.5, 0.5, 1). Going back must give
    /// full white, so the label's first colour has to survive the tint.
    /// </summary>
    [Fact]
    public void The_call_button_tints_its_label_halfway_to_the_highlight_and_names_the_state()
    {
        var obj = new SceneObject("call button");
        var look = obj.AddComponent<AnimateButtonImageClass>();
        look.imageHighlight = new SceneObject("highlight", obj).AddComponent<Image>();
        look.imageHighlight.Color = new Color(0, 0, 1, 1);
        look.imageTrue = new SceneObject("true", obj).AddComponent<Image>();
        look.imageFalse = new SceneObject("false", obj).AddComponent<Image>();
        look.tmpText = new SceneObject("label", obj).AddComponent<Label>();
        look.tmpText.Color = Color.White;
        _loop.Step();
        look.triggerAnimateButtonImageFunction(true);
        Assert.Equal((new Color(0.5f, 0.5f, 1, 1), "End call"), (look.tmpText.Color, look.tmpText.Text));
        Assert.Equal((true, false), (look.imageTrue.Enabled, look.imageFalse.Enabled));
        look.triggerAnimateButtonImageFunction(false);
        Assert.Equal((Color.White, "No call"), (look.tmpText.Color, look.tmpText.Text));
        Assert.Equal((false, true, false), (look.imageTrue.Enabled, look.imageFalse.Enabled, look.imageHighlight.Enabled));
    }

    [Fact]
    public void Multi_state_images_change_only_for_states_one_to_three_and_always_swoosh()
    {
        var obj = new SceneObject("multi");
        var look = obj.AddComponent<AnimateButtonMultiStatesClass>();
        var images = Enumerable.Range(1, 3).Select(i => new SceneObject("s" + i, obj).AddComponent<Image>()).ToArray();
        (look.imageState1, look.imageState2, look.imageState3) = (images[0], images[1], images[2]);
        look.swoosh = new EntrySound(SoundEffects.Swoosh);
        look.animateButtonMultiStatesFunction(2);
        Assert.Equal(new[] { false, true, false }, images.Select(i => i.Enabled));
        // State 0 is outside one to three, so the second image stays lit from the call before, yet
        // the sound count still rises to 2.
        look.animateButtonMultiStatesFunction(0);
        Assert.Equal(new[] { false, true, false }, images.Select(i => i.Enabled));
        Assert.Equal(2, look.swoosh.PlayCount);
    }

    [Fact]
    public void Child_menus_close_through_their_toggles_only_when_resetting_is_on()
    {
        var obj = new SceneObject("menu");
        var menu = obj.AddComponent<AnimateMenuOpenCloseClass>();
        var child = new SceneObject("child").AddComponent<Toggle>();
        var heard = new List<bool>();
        child.ValueChanged += heard.Add;
        // Switched on silently, so the list holds only what closing the menus causes.
        child.SetIsOnWithoutNotify(true);
        menu.menusToClose = [child];
        menu.resetChildToggles = false;
        menu.closeChildMenus();
        Assert.True(child.IsOn);
        menu.resetChildToggles = true;
        menu.closeChildMenus();
        Assert.Equal(new[] { false }, heard);
    }

    /// <summary>
    /// The timer fills in about a second: 0.55 s after the press it stands between 0.5 and 0.7, the
    /// range leaving room for whole frames, and by 1.15 s it has finished, been emptied and played
    /// the capture sound once.
    /// </summary>
    [Fact]
    public void The_add_note_long_press_locks_the_button_fills_the_timer_and_a_deactivation_unlocks_it()
    {
        var obj = new SceneObject("add note");
        var press = obj.AddComponent<AnimateAddNote>();
        press.addNoteButton = new SceneObject("button", obj).AddComponent<Button>();
        press.timerImage = new SceneObject("timer", obj).AddComponent<Image>();
        press.captureAudio = new EntrySound(SoundEffects.Capture);
        _loop.Step();
        press.triggerAddNoteAnimation();
        Assert.False(press.addNoteButton.Interactable);
        _loop.RunSeconds(0.55);
        Assert.InRange(press.timerImage.FillAmount, 0.5f, 0.7f);
        _loop.RunSeconds(0.6);
        Assert.Equal((true, 0f, 1), (press.addNoteButton.Interactable, press.fillStatus, press.captureAudio.PlayCount));

        // The second press is broken off at 0.3 s, with the button locked and the timer partly
        // filled, so both values checked below must have been reset by the deactivation.
        press.triggerAddNoteAnimation();
        _loop.RunSeconds(0.3);
        obj.SetActive(false);
        Assert.Equal((true, 0f), (press.addNoteButton.Interactable, press.timerImage.FillAmount));
    }

    [Fact]
    public void Activity_clips_alternate_start_and_stop_with_the_objects_visibility()
    {
        var obj = new SceneObject("activity");
        // Inactive before the component is added, so the first visible moment comes after the
        // recorder is attached. The animator sits on an object of its own, which stays active when
        // this one is hidden.
        obj.SetActive(false);
        var activity = obj.AddComponent<AnimateDynamicActivity>();
        activity.activityAnimator = new SceneObject("controller").AddComponent<Animator>();
        var triggers = new List<string>();
        activity.activityAnimator.TriggerSet += triggers.Add;
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "StartActivity", "StopActivity", "StartActivity" }, triggers);
    }
}
