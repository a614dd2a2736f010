/*
 * Runs the shell inside the main scene that SpineHarness builds, with a manual input source in
 * place of real devices. The tests announce events on ActivityManager or click where a control
 * currently lies on the screen, run the loop long enough for the tweens to end, and then read menu
 * states, positions and active flags. The recording flag, the screen size and the input source are
 * static; Dispose turns recording off and resets the input, so neither carries over into the next
 * test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>The interface shell as the main scene builds and wires it, driven by the announcements of the rest of the system and by the pointer.</summary>
public sealed class UiShellTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    private readonly SpineHarness _h;
    private UiShell Shell => _h.S.Shell;

    public UiShellTests()
    {
        // The size comes before the harness, so the scene is built for 1280 x 720. The input
        // source comes after it, replacing whatever source was in force, and before the first
        // step, so no frame runs without it.
        Screen.SetSize(1280, 720);
        _h = new SpineHarness(start: false);
        Engine.Input.SetSource(_input);
        _h.Loop.Step();
    }

    public void Dispose()
    {
        VideoRecorder.recording = false;
        _h.Dispose();
        Engine.Input.Reset();
    }

    private RectTransform Rect(UiMenu menu) => menu.GetComponent<RectTransform>()!;

    private static Rect OnScreen(SceneObject obj) => ScreenPointer.OnScreen(obj);

    private void Click(Vector2 at) => new ScreenPointer(_input, _h.Loop).Click(at);

    [Fact]
    public void A_call_opens_the_main_interface_the_menu_button_drops_the_menu_and_the_registration_screen_closes_it_all()
    {
        Assert.Equal(new Vector2(0, 95), Rect(Shell.MainUi).AnchoredPosition);
        Assert.False(Shell.MainMenu.Owner.ActiveSelf); // switched off by its tween at start
        Assert.False(Shell.WorkflowUi.Owner.ActiveSelf);

        ActivityManager.ShowMainUi.Invoke(true); // as the prompter's raiser does
        // Half a second lets the slide finish: the main interface moves from y 95 to -95, while
        // the bottom row comes to rest at 95, its sign reversed.
        _h.Loop.RunSeconds(0.5);
        Assert.Equal(new Vector2(0, -95), Rect(Shell.MainUi).AnchoredPosition);
        Assert.Equal(new Vector2(0, 95), Rect(Shell.BottomRow).AnchoredPosition);
        Assert.False(Shell.CallInProgress.ActiveSelf); // the session manager says there is no call

        // Measured after the slide, because the click needs the place the button has now.
        var button = OnScreen(Shell.MenuButton.Owner);
        Click(button.Center);
        _h.Loop.RunSeconds(0.5);
        Assert.Equal(UiMenuModelState.Opened, Shell.MainMenu.State);
        Assert.True(Shell.MainMenu.Owner.ActiveSelf);
        Assert.True(Shell.MenuButtonGraphics.buttonON!.ActiveSelf);
        Assert.Equal(new Vector3(0, -105, 0), Rect(Shell.MainMenu).LocalPosition);

        var workflows = OnScreen(Shell.MainMenu.Owner.FindChild("Workflows")!);
        Click(workflows.Center);
        _h.Loop.RunSeconds(0.5);
        Assert.True(Shell.WorkflowUi.Owner.ActiveSelf);
        Assert.Equal(UiMenuModelState.Hidden, Shell.HideUiPanel.State);
        Assert.Equal(UiMenuModelState.Closed, Shell.MainMenu.State); // gone with its choice

        ActivityManager.ShowRegistrationUi.Invoke();
        _h.Loop.RunSeconds(0.5);
        Assert.Equal((UiMenuModelState.Closed, UiMenuModelState.Unfocused), (Shell.MainUi.State, Shell.HideUiPanel.State));
        Assert.Equal(new Vector2(0, 95), Rect(Shell.MainUi).AnchoredPosition);
        Assert.False(Shell.WorkflowUi.Owner.ActiveSelf);
        // The bottom row ends Hidden, not Closed like the main interface.
        Assert.Equal(UiMenuModelState.Hidden, Shell.BottomRow.State);
    }

    [Fact]
    public void The_settings_item_opens_the_settings_page_the_recorder_lights_the_record_toggle_and_the_watermark_is_drawn_last()
    {
        OpenMainMenu();
        Click(OnScreen(Shell.MainMenu.Owner.FindChild("Settings")!).Center);
        Assert.True(_h.S.SettingsRenderer.shown);

        VideoRecorder.recording = true;
        // The toggle follows the static recording flag from frame to frame, so one frame must pass
        // before it is on.
        _h.Loop.RunFrames(1);
        Assert.True(Shell.RecordToggle.IsOn);

        // Gives the closing menu time to leave the screen; the check below wants none of its
        // graphics drawn, which its Closed state alone would not prove.
        _h.Loop.RunSeconds(1);
        var list = new UiDrawList();
        list.Build(ApproximateTextMeasurer.Instance);
        // Commands are in drawing order, so the last one lies on top of everything else.
        Assert.Same(UiArt.Logo, list.Commands[^1].Texture);
        // The menu goes with its choice: left open, it lay over the sheet's corner.
        Assert.Equal(UiMenuModelState.Closed, Shell.MainMenu.State);
        Assert.DoesNotContain(list.Graphics, g => IsUnder(g.Graphic.Owner, Shell.MainMenu.Owner));
        Assert.Equal(LogoPosition.RIGHT_BOTTOM, Shell.Watermark.position);
        Assert.Equal(21, Shell.CaptureOutline.line!.PositionCount);
    }

    [Fact]
    public void The_record_buttons_tip_says_what_a_press_does_now_to_record_the_call_or_to_stop_recording_it()
    {
        // The label is read directly, without hovering, so its text has to keep up with the
        // recording flag even while the tip is not shown.
        var tip = Shell.RecordToggle.Owner.GetComponent<HoverTip>()!.text!;
        _h.Loop.RunFrames(1);
        Assert.StartsWith("Record the call (Ctrl+R)", tip.Text);
        VideoRecorder.recording = true;
        _h.Loop.RunFrames(1);
        Assert.Equal("Stop recording the call (Ctrl+R)", tip.Text);
        VideoRecorder.recording = false;
        _h.Loop.RunFrames(1);
        Assert.StartsWith("Record the call (Ctrl+R)", tip.Text);
    }

    [Fact]
    public void The_scene_tracks_the_screen_size_raycasts_through_the_optimised_raycaster_and_keeps_the_cursor_off()
    {
        var seen = new List<ScreenSizeModelState>();
        ActivityAction<ScreenSizeModel> record = m => seen.Add(m.state);
        ActivityManager.ScreenSizeModelChange.AddListener(record);
        try
        {
            Screen.SetSize(600, 1000);
            _h.Loop.RunFrames(2);
            // Taller than wide counts as Portrait. Only the last announcement is compared, as
            // others may come before it.
            Assert.Equal(ScreenSizeModelState.Portrait, seen[^1]);
        }
        finally
        {
            ActivityManager.ScreenSizeModelChange.RemoveListener(record);
        }
        Assert.IsType<GraphicRaycasterOptimization>(EventSystem.Current!.Raycaster);
        Assert.False(VirtualCursor.isActive);
        Assert.False(Shell.Cursor.root!.ActiveSelf);
        // Anchors from (0, 0) to (1, 1) mean the safe area spans its whole parent.
        Assert.Equal((Vector2.Zero, Vector2.One), (Shell.SafeArea.GetComponent<RectTransform>()!.AnchorMin, Shell.SafeArea.GetComponent<RectTransform>()!.AnchorMax));
    }

    /// <summary>The main interface shown and its menu dropped by a click on its button.</summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        // Climbs the parents from obj, which itself counts as under root, and gives up once it
        // passes the topmost object.
        for (var node = obj; node != null; node = node.Parent)
            if (node == root) return true;
        return false;
    }

    /// <summary>
    /// The first wait brings the menu button to its resting place before it is clicked, the second
    /// the menu's items, so callers can click an item straight away.
    /// </summary>
    private void OpenMainMenu()
    {
        ActivityManager.ShowMainUi.Invoke(true);
        _h.Loop.RunSeconds(0.5);
        Click(OnScreen(Shell.MenuButton.Owner).Center);
        _h.Loop.RunSeconds(0.5);
    }

    /// <summary>
    /// Press and release each get their own frame, so the key is seen going down and then coming
    /// up.
    /// </summary>
    private void Key(KeyCode key)
    {
        _input.Press(key);
        _h.Loop.RunFrames(1);
        _input.Release(key);
        _h.Loop.RunFrames(1);
    }

    [Fact]
    public void A_prompt_over_the_workflow_panel_takes_the_pointer_and_every_key_and_leaves_the_panel_open()
    {
        OpenMainMenu();
        Click(OnScreen(Shell.MainMenu.Owner.FindChild("Workflows")!).Center);
        _h.Loop.RunSeconds(0.5);
        var controls = _h.S.Screens.Controls;
        Assert.Equal(UiMenuModelState.Opened, Shell.WorkflowUi.State);
        // Taken while the panel is still uncovered; the same point is clicked again once the
        // prompt lies over it.
        var back = OnScreen(controls.Back.Owner).Center;
        var backs = 0;
        controls.Back.Clicked += () => backs++;
        // Something in the panel must hold the selection first, or the null selection below would
        // not show that the prompt took it away.
        controls.CallWorkflow.Select();
        var answers = new List<(int, bool)>();
        UiEventPrompterClass.uiEventPrompterDelegate onAnswer = (state, yes) => answers.Add((state, yes));
        UiEventPrompterClass.uiEventPrompter += onAnswer;
        try
        {
            // The 3 comes back with the answer, which is why the expected entry is (3, false).
            CoreEventPrompterClass.CallCoreEventPrompter(3, new UserFacingText("Feedback"), new UserFacingText("How was the call?"));
            _h.Loop.RunSeconds(0.2);
            Assert.True(_h.S.Screens.Prompter.Shown);
            Assert.Same(_h.S.Screens.PrompterDialog, EventSystem.Current!.Modal);
            Assert.Null(EventSystem.Current.CurrentSelected);

            // The backdrop lies over the panel: the press is the prompt's, and Tab stays among its answers.
            Click(back);
            Assert.Equal(0, backs);
            Key(KeyCode.Tab);
            Assert.Contains(EventSystem.Current.CurrentSelected, new[] { _h.S.Screens.Accept.Owner, _h.S.Screens.Reject.Owner });
            // Escape answers no, and only that: the panel under the prompt, which Escape closes otherwise, stays open.
            Key(KeyCode.Escape);
            // Long enough for the panel to have closed, had Escape reached it as well.
            _h.Loop.RunSeconds(0.5);
            Assert.Equal([(3, false)], answers);
            Assert.Equal(UiMenuModelState.Opened, Shell.WorkflowUi.State);
        }
        finally
        {
            // Both are static, so they are put back even when an assertion above fails; otherwise
            // later tests would meet this handler and a prompter state left over from here.
            UiEventPrompterClass.uiEventPrompter -= onAnswer;
            CoreEventPrompterListenerClass.prompterState = 0;
        }
    }
}
