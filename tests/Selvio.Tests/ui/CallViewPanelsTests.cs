/*
 * Checks the call screen by running the whole main scene in a SpineHarness on a manual clock. A
 * test usually calls InCall to log in and join a session with one other user, raises a static
 * event or clicks a control, lets Frames run the loop, and reads texts, alphas, icons or
 * rectangles. The harness is new for each test, but InitializationManager, Screen, Input and the
 * event classes are static, so flags, sources and listeners have to be put back. The layout tests
 * also build a draw list before they read rectangles.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;
using QOV.StatusBar;
using SelvioTests.app;
using SelvioTests.signalling;

namespace SelvioTests.ui;

/// <summary>
/// The panels around the shared view as the main scene builds them: the camera's play/pause control, the
/// frame, who provides the view with the swap and add-note panels, the pause look, the field-notes screen's
/// opening, the status bar's call button and grade, and the call bar's microphone state; and the call view's
/// panels side by side at every window size.
/// </summary>
public sealed class CallViewPanelsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a theory's rows do not share a scene
    /// either.
    /// </summary>
    private readonly SpineHarness _h = new();
    private ViewPanels P => _h.S.Screens.Panels;

    /// <summary>
    /// These flags and the window size are static, and tests here change them. Resetting them in
    /// Dispose covers a test that failed halfway too; the microphone goes back to on, the other two
    /// flags to off.
    /// </summary>
    public void Dispose()
    {
        InitializationManager._isCall = false;
        InitializationManager._microphoneEnabled = true;
        InitializationManager._pushToTalkEnabled = false;
        Screen.SetSize(1280, 720);
        _h.Dispose();
    }

    /// <summary>
    /// Moves the clock before each step, so every step sees that much time pass. With the default,
    /// Frames(10) is half a second of scene time; nothing waits in real time.
    /// </summary>
    private void Frames(int count, double seconds = 0.05)
    {
        for (var i = 0; i < count; i++)
        {
            _h.Clock.Advance(seconds);
            _h.Loop.Step();
        }
    }

    /// <summary>A call with one other user, current and announced, logged in.</summary>
    private WorkspaceSession InCall() => InCall(_h);

    /// <summary>The same on any main scene.</summary>
    internal static WorkspaceSession InCall(SpineHarness h)
    {
        // These ids match the first user and device of the session below, which makes Ada the
        // local side and Bea the remote one.
        InitializationManager._userId = SessionFixtures.Me.ToString();
        InitializationManager._deviceId = SessionFixtures.ThisDevice;
        h.S.WorkspaceObject.SetActive(true);
        h.S.Initialization._isLoggedin = true;
        // Other tests rely on these numbers: session 41, user 7 "Bea Beta" and her device 700.
        var session = h.S.Workspace.CreateSession(new Session
        {
            sessionid = 41,
            sessiontype = SessionType.ongoing,
            user =
            [
                new User { userid = SessionFixtures.Me, firstdescription = "Ada", device = [new Device { deviceid = SessionFixtures.ThisDevice }] },
                new User { userid = 7, firstdescription = "Bea", seconddescription = "Beta", device = [new Device { deviceid = 700, calltoken = 1 }] },
            ],
        });
        h.S.Workspace.ActivateSession(session);
        // Raised only after the session has been activated, so a listener that looks up the
        // current session finds this one.
        ActivityManager.CallStateChanged.Invoke(true);
        // Six frames of 0.05 s give the panels 0.3 s to settle. The loop is written out because
        // Frames belongs to an instance and this method serves other test classes' harnesses as
        // well.
        for (var i = 0; i < 6; i++)
        {
            h.Clock.Advance(0.05);
            h.Loop.Step();
        }
        return session;
    }

    /// <summary>
    /// The panel must carry a CanvasGroup itself; without one this throws instead of reporting an
    /// alpha.
    /// </summary>
    private static float Alpha(SceneObject panel) => panel.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// The group's alpha and its interactable flag are read apart from the pause button, whose
    /// IsInteractable must follow the group: an invisible button that still took presses would pass
    /// a check of the alpha alone.
    /// </summary>
    [Fact]
    public void The_camera_state_shows_or_hides_the_play_pause_control_and_its_button_takes_presses_only_when_shown()
    {
        InCall();
        CoreEventCameraClass.CallCoreEventCamera(false);
        Assert.Equal((0f, false), (P.PlayPause.Alpha, P.PlayPause.Interactable));
        Assert.False(_h.S.Screens.Pause.IsInteractable());
        CoreEventCameraClass.CallCoreEventCamera(true);
        Assert.Equal((1f, true), (P.PlayPause.Alpha, P.PlayPause.Interactable));
        Assert.True(_h.S.Screens.Pause.IsInteractable());
        Assert.True(P.Camera.cameraState);
    }

    /// <summary>
    /// With null the pointer stays down through the whole loop of four seconds and one swoosh is
    /// due; let go at 1.9 s, just short of two seconds, none may come.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1.9, 0)]
    public void A_long_press_on_the_play_pause_control_swooshes_after_two_seconds_unless_let_go_before(double? releaseAt, int swooshes)
    {
        InCall();
        var played = new List<SoundEffects>();
        // Kept in a variable, so that the very delegate that was added is the one removed in the
        // finally block.
        ActivityAction<SoundEffects> onEffect = played.Add;
        ActivityManager.PlayAudioEffect.AddListener(onEffect);
        try
        {
            var press = _h.S.Screens.Pause.Owner.GetComponent<EventTrigger>()!;
            press.OnPointerDown(new PointerEventData());
            var t = 0.0;
            // Adding 0.1 again and again does not land exactly on 1.9, so the comparisons allow
            // half a step, 0.05. Just one pass, the nineteenth, falls within that margin.
            while (t < 4)
            {
                Frames(1, 0.1);
                t += 0.1;
                if (releaseAt is { } r && Math.Abs(t - r) < 0.05) press.OnPointerUp(new PointerEventData());
                // Checked in both rows: a swoosh must not come before the two seconds are up, even
                // when the press is held.
                if (Math.Abs(t - 1.9) < 0.05) Assert.Empty(played);
            }
            Assert.Equal(Enumerable.Repeat(SoundEffects.Swoosh, swooshes), played);
        }
        finally
        {
            ActivityManager.PlayAudioEffect.RemoveListener(onEffect);
        }
    }

    /// <summary>
    /// The frame hides for None and for a value outside the enum such as 77, and shows for the
    /// other types tried, Invalid among them.
    /// </summary>
    [Fact]
    public void The_frame_shows_for_views_with_a_picture_and_takes_the_pause_colour_even_while_hidden()
    {
        InCall();
        var border = P.Frame.screenCaptureBorder!;
        foreach (var (type, shown) in new[] { (ContextType.Camera, true), (ContextType.None, false), (ContextType.Whiteboard, true), (ContextType.Invalid, true), ((ContextType)77, false), (ContextType.ScreenCapture, true), (ContextType.Note, true) })
        {
            CoreEventContextType.TriggerCoreEventContextType(type);
            Assert.Equal(shown, border.ActiveSelf);
        }
        // Note was the last type raised, so this field holds the one before it.
        Assert.Equal(ContextType.ScreenCapture, P.Frame.oldContext);
        // None hides the frame first, the pause is raised while it is hidden, and Camera brings it
        // back. The red found afterwards must have been taken on while nothing showed.
        CoreEventContextType.TriggerCoreEventContextType(ContextType.None);
        CoreEvent_ContextPause.CallCoreEventContextPause(true);
        CoreEventContextType.TriggerCoreEventContextType(ContextType.Camera);
        Assert.Equal((new Color(1, 0, 0, 0.25f), new Color(1, 0, 0, 0.25f)), (P.FrameLine.StartColor, P.FrameLine.EndColor));
        CoreEvent_ContextPause.CallCoreEventContextPause(false);
        Assert.Equal(new Color(0, 1, 0, 0.25f), P.FrameLine.EndColor);
        // The frame's line outlines the main camera's view, in front of it on the layer that camera draws.
        Frames(2);
        Assert.Equal(21, P.FrameLine.PositionCount);
        Assert.Equal(ViewPort.MainScreenLayer, border.Layer);
    }

    /// <summary>
    /// Walks through viewing, sharing, the end of the call, none and an undefined state in one run,
    /// because each step has to clear or keep what the step before it left.
    /// </summary>
    [Fact]
    public void The_provider_status_says_viewing_or_sharing_with_the_providers_lines_and_holds_the_swap_icon_while_sharing()
    {
        InCall();
        var provider = P.Provider;
        var sharingLook = provider.animateSwapButtonIcon!.buttonON!;
        var swooshes = P.Swoosh.PlayCount;
        CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.viewing, 700, new UserFacingText("{0}", "Bea"), new UserFacingText("{0}", "Beta"), new UserFacingText("{0}", "Field"));
        Assert.Equal(("Viewing", "Bea", "Beta", "Field"), (provider.statusText!.Text, provider.userFirstDescriptionText!.Text, provider.userSecondDescriptionText!.Text, provider.userThirdDescriptionText!.Text));
        Assert.True(provider.statusPanel!.ActiveSelf);
        Assert.False(sharingLook.ActiveSelf);
        // The second and third lines are null here. "Beta" still stands from the viewing state, so
        // the empty text shows that a null line clears the old one.
        CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.sharing, 500, new UserFacingText("{0}", "Ada"), null, null);
        Assert.Equal(("Sharing", "Ada", ""), (provider.statusText.Text, provider.userFirstDescriptionText.Text, provider.userSecondDescriptionText.Text));
        Assert.True(sharingLook.ActiveSelf);
        // After the call the idle screen shows no provider: the status sits beside the shared view's place.
        ActivityManager.CallStateChanged.Invoke(false);
        // The default session takes over after the call's end has been announced, which brings
        // back the idle screen.
        _h.S.Workspace.ActivateSession(_h.S.Workspace.defaultSession);
        Frames(2);
        // ActiveInHierarchy also counts hidden parents; the checks further down read ActiveSelf,
        // the panel's own switch.
        Assert.False(provider.statusPanel.ActiveInHierarchy);
        // Set two below the present count, so the final sum of swooshes + 4 asks for one sound
        // from each of the two calls that follow. With a count of 5 here, swooshes is 3 and the
        // end must be 7.
        swooshes = P.Swoosh.PlayCount - 2;
        CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.none, 0, new UserFacingText("{0}", "x"), null, null);
        Assert.Equal(("", ""), (provider.statusText.Text, provider.userFirstDescriptionText.Text));
        Assert.False(provider.statusPanel.ActiveSelf);
        Assert.False(sharingLook.ActiveSelf);
        // Every change swooshes, an unknown state too (and changes nothing else).
        CoreEvent_ContextProvider.CallCoreEventContextProvider((ContextStatus)5, 0, null, null, null);
        Assert.Equal(swooshes + 4, P.Swoosh.PlayCount);
        Assert.False(provider.statusPanel.ActiveSelf);
    }

    /// <summary>
    /// Compares the provider's flags with the panels' alphas: a flag changes with the call itself,
    /// while the alpha needs some frames to follow, so Frames(6) stands before each alpha check.
    /// </summary>
    [Fact]
    public void The_call_brings_the_pause_swap_and_add_note_panels_and_the_default_session_keeps_the_swap_panel_hidden()
    {
        var provider = P.Provider;
        // Outside calls the swap panel cannot show, and its toggle hides it again, firing its clip all the same.
        provider.showSwapPanel();
        Assert.False(provider.swapPanelVisible);
        provider.ToggleSwapPanel();
        Assert.Equal(("MenuHide", false), (provider.animatorSwapPanel!.LastTrigger, provider.swapPanelVisible));

        InCall();
        Frames(6);
        Assert.True(provider.pausePanelVisible && provider.swapPanelVisible && provider.addNotePanelVisible);
        Assert.Equal((1f, 1f, 1f), (Alpha(P.PausePanel), Alpha(P.SwapPanel), Alpha(P.AddNotePanel)));
        // The first toggle hides the panel and is checked down to its alpha; the second only has
        // to turn the flag back, which it does without a frame.
        provider.ToggleSwapPanel();
        Frames(6);
        Assert.Equal((false, 0f), (provider.swapPanelVisible, Alpha(P.SwapPanel)));
        provider.ToggleSwapPanel();
        Assert.True(provider.swapPanelVisible);

        // The swap button makes this device's view the shared one.
        P.Swap.OnPointerClick(new PointerEventData());
        Assert.Equal(SessionFixtures.ThisDevice, _h.S.Workspace.currentSession!.contextManager!.contextProviderDeviceId);

        // Ending the call hides the swap and add-note panels but leaves the pause panel visible.
        ActivityManager.CallStateChanged.Invoke(false);
        Frames(6);
        Assert.False(provider.swapPanelVisible || provider.addNotePanelVisible);
        Assert.True(provider.pausePanelVisible);
    }

    [Fact]
    public void The_pause_look_follows_the_view_and_proposes_guiding()
    {
        var session = InCall();
        // The id is worked out from type, device and index, so the same three values have to go
        // into FindOrCreateContext below for the focus to find this view.
        var camera = ContextTypeMethods.ContextTypeToHash(ContextType.Camera, 700, 0);
        session.contextManager!.FindOrCreateContext(camera, 700, ContextType.Camera, 0, ContextMode.Viewing);
        session.contextManager.FocusContext(camera);
        var proposed = new List<ContextInteractionState>();
        ActivityAction<ContextInteractionModel> onProposal = m => proposed.Add(m.state);
        ContextInteractionActivity.ContextInteractionModelProposal.AddListener(onProposal);
        try
        {
            var look = P.PauseLook.playPauseButton!;
            // True gives the tip "Pause", the ON face and no highlight; false gives the tip
            // "Play", the OFF face and the highlight. All four values are compared together, so a
            // half-changed button fails.
            CoreEvent_ContextPause.CallCoreEventContextPause(true);
            Assert.Equal(("Pause", true, false, false), (P.PauseTooltip.Text, look.buttonON!.ActiveSelf, look.buttonOFF!.ActiveSelf, P.PlayingHighlight.ActiveSelf));
            CoreEvent_ContextPause.CallCoreEventContextPause(false);
            Assert.Equal(("Play", false, true, true), (P.PauseTooltip.Text, look.buttonON.ActiveSelf, look.buttonOFF.ActiveSelf, P.PlayingHighlight.ActiveSelf));
            // The plain background (the focused view of id 0) plays nothing: no highlight.
            var background = session.contextManager.FindOrCreateContext(0, SessionFixtures.ThisDevice, ContextType.Camera, 0, ContextMode.Sharing);
            // Set directly rather than through FocusContext, so only the pause event raised next
            // can change the highlight.
            session.contextManager.focusedContext = background;
            CoreEvent_ContextPause.CallCoreEventContextPause(false);
            Assert.False(P.PlayingHighlight.ActiveSelf);
            Assert.Contains(ContextInteractionState.Guiding, proposed);
            // Assert.All passes on an empty list, so the Contains before it is what proves that
            // something was proposed at all.
            Assert.All(proposed, s => Assert.Equal(ContextInteractionState.Guiding, s));
        }
        finally
        {
            ContextInteractionActivity.ContextInteractionModelProposal.RemoveListener(onProposal);
        }
    }

    [Fact]
    public void Browsing_notes_opens_the_notes_screen_and_the_add_note_button_closes_it_and_makes_a_note()
    {
        var listener = P.Fieldnotes;
        var page = _h.S.NotesScreen.Page;
        // No view is focused here: the note routine runs and says so.
        int Notes() => _h.Errors.Count(e => e.Text == AddFieldNoteController.NoViewText);
        // Collects the toggle groups that are asked to close; opening the notes has to close
        // "FirstLevel".
        var closed = new List<string>();
        ActivityAction<UiMenu?, string> onClose = (_, group) => closed.Add(group);
        ActivityManager.CloseToggleGroup.AddListener(onClose);
        try
        {
            // The workflow panel's "Browse notes" (closed here: its handler, as its button calls it).
            _h.S.Screens.Controls.Workflows.OnBrowseNotesClick();
            Frames(10);
            Assert.True(page.ActiveInHierarchy);
            Assert.NotNull(listener.fieldNotesController!.loading);
            // Opening the screen must not start the note routine by itself. The count rises to 1
            // only after the add-note button is clicked below.
            Assert.Equal(0, Notes());
            Assert.Contains("FirstLevel", closed);
            // The call starts while the notes page is still open, as the add-note button belongs
            // to the call's panels.
            InCall();
            P.AddNote.OnPointerClick(new PointerEventData());
            Frames(10);
            Assert.False(page.ActiveSelf);
            Assert.Equal(1, Notes());
        }
        finally
        {
            ActivityManager.CloseToggleGroup.RemoveListener(onClose);
        }
    }

    /// <summary>
    /// The toggle and the page have to agree whichever control is used: the close button must also
    /// switch the toggle off, and the browse button must switch it on. Otherwise the next click on
    /// the toggle would go the wrong way.
    /// </summary>
    [Fact]
    public void In_a_call_the_notes_toggle_and_the_views_browse_notes_button_open_the_notes_screen_and_its_close_button_or_Escape_closes_it()
    {
        var page = _h.S.NotesScreen.Page;
        InCall();
        P.NotesToggle.OnPointerClick(new PointerEventData());
        Frames(10);
        Assert.True(page.ActiveInHierarchy);
        _h.S.NotesScreen.Close.OnPointerClick(new PointerEventData());
        Frames(10);
        Assert.False(page.ActiveSelf);
        Assert.False(P.NotesToggle.IsOn);
        P.BrowseNotes.OnPointerClick(new PointerEventData());
        Frames(10);
        Assert.True(page.ActiveInHierarchy);
        Assert.True(P.NotesToggle.IsOn);
        // The browse button left the toggle on, so this click switches it off and closes the page.
        P.NotesToggle.OnPointerClick(new PointerEventData());
        Frames(10);
        Assert.False(page.ActiveSelf);

        // Escape closes the sheet as it closes the call bar's other panels.
        P.NotesToggle.OnPointerClick(new PointerEventData());
        Frames(10);
        var keys = new ManualInputSource();
        // The input source is static; the finally block puts the usual one back even when a check
        // fails.
        Input.SetSource(keys);
        try
        {
            // Held for one frame and then released, so the loop sees one whole key press; the ten
            // frames after it leave time for closing.
            keys.Press(KeyCode.Escape);
            Frames(1);
            keys.Release(KeyCode.Escape);
            Frames(10);
        }
        finally
        {
            Input.Reset();
        }
        Assert.False(page.ActiveSelf);
        Assert.False(P.NotesToggle.IsOn);
    }

    /// <summary>
    /// The same caption is read before, during and after a call. RaycastTarget tells whether the
    /// area takes pointers, so the button is dead outside a call as well as labelled so.
    /// </summary>
    [Fact]
    public void The_status_bar_call_button_says_the_call_state_takes_pointers_only_in_a_call_and_ends_it()
    {
        var area = _h.S.Screens.CallPanel.statusBarCallButtonArea!;
        var caption = _h.S.Screens.CallPanel.callButton!.tmpText!;
        Assert.Equal("No call", caption.Text);
        InCall();
        Assert.Equal(("End call", true), (caption.Text, area.RaycastTarget));
        var ended = 0;
        // Counts the end-call requests. Nothing here ends the call itself, so the test announces
        // that on its own further down.
        UiEventCallClass.uiEventEndCallDelegate onEnd = () => ended++;
        UiEventCallClass.uiEventEndCall += onEnd;
        try
        {
            P.EndCall.OnPointerClick(new PointerEventData());
            Assert.Equal(1, ended);
        }
        finally
        {
            UiEventCallClass.uiEventEndCall -= onEnd;
        }
        ActivityManager.CallStateChanged.Invoke(false);
        Assert.Equal(("No call", false), (caption.Text, area.RaycastTarget));
    }

    /// <summary>
    /// UpdateGraphs works one refresh behind: a call grades the history that the call before it
    /// copied. That is why it is called twice after each change of the measurements.
    /// </summary>
    [Fact]
    public void The_status_bars_network_icon_follows_the_grade_of_the_ping_history()
    {
        var bar = _h.S.Screens.Controls.StatusBar;
        var network = bar.networkStatus!;
        var publisher = _h.S.Diagnostics.GradePublisher;
        // The flag is static and Dispose does not restore it, so this test remembers the old value
        // itself.
        bool wasConnected = InitializationManager._isConnected;
        using var clock = new StatisticsClock();
        try
        {
            InitializationManager._isConnected = true;
            publisher.UpdateGraphs(); // takes the fresh history: no ping yet
            // Cleared by hand, so a grade set by the next refresh would show up in the check after
            // it.
            bar.lastQuality = null;
            publisher.UpdateGraphs();
            Assert.Null(bar.lastQuality); // nothing measured is no grade, not "Excellent"

            NetworkStatistics.UpdatePing("Other", 50, NETWORKSTAT_DIRECTION.SEND, 100);
            // Closes the statistics period, so that the ping just recorded is part of the history
            // to be graded.
            clock.Period();
            publisher.UpdateGraphs(); // copies the history; the next refresh grades it
            publisher.UpdateGraphs();
            Assert.Equal(NetworkQuality.Excellent, bar.lastQuality);
            Assert.Same(network.icons[5], network.imageToModify!.Sprite);

            // The good ping is still in the history, yet the icon changes from 5 to 1: a lost
            // connection outweighs the grade.
            InitializationManager._isConnected = false;
            publisher.UpdateGraphs();
            Assert.Same(network.icons[1], network.imageToModify.Sprite);
        }
        finally
        {
            InitializationManager._isConnected = wasConnected;
        }
    }

    /// <summary>
    /// Follows the switches in both directions: clicks on the call bar must reach the audio state,
    /// and changes made through the audio panel must come back to the toggles.
    /// </summary>
    [Fact]
    public void The_call_bars_speaker_and_push_to_talk_switches_change_the_audio_and_the_talk_button_shows_only_with_push_to_talk_in_a_call()
    {
        InCall();
        var (tools, c) = (_h.S.Screens.Tools, _h.S.Screens.Controls);
        Assert.Equal((false, false, false), (tools.MuteSpeaker.IsOn, tools.PushToTalk.IsOn, tools.TalkButton.ActiveInHierarchy));

        // The mute toggle works in reverse: on means the speaker is off, the volume 0 and icon 0
        // shown. The second click brings the volume back to 1.
        tools.MuteSpeaker.OnPointerClick(new PointerEventData());
        Assert.Equal((false, 0f), (_h.S.Screens.Panels.Audio.speakerEnabled, InitializationManager._volumeLevelUI));
        Assert.Same(c.Speaker.icons[0], c.Speaker.imageToModify!.Sprite);
        tools.MuteSpeaker.OnPointerClick(new PointerEventData());
        Assert.Equal(1f, InitializationManager._volumeLevelUI);

        tools.PushToTalk.OnPointerClick(new PointerEventData());
        Assert.True(InitializationManager._pushToTalkEnabled);
        Assert.True(tools.TalkButton.ActiveInHierarchy);
        // Held, the button talks: the call bar no longer says muted.
        _h.S.Speak.pushToTalkEventTrigger!.OnPointerDown(new PointerEventData());
        Frames(1);
        Assert.False(_h.S.Screens.Status.CallStateText.EndsWith("muted", StringComparison.Ordinal));
        Assert.True(_h.S.Speak.tooltip!.ActiveInHierarchy);
        // Letting go mutes again although push to talk stays on and the microphone was not
        // touched.
        _h.S.Speak.pushToTalkEventTrigger.OnPointerUp(new PointerEventData());
        Frames(1);
        Assert.EndsWith("muted", _h.S.Screens.Status.CallStateText);

        // The settings' switch turns it off as well, and the toggle follows.
        _h.S.Screens.Panels.Audio.TogglePushToTalk(false);
        Frames(1);
        Assert.Equal((false, false), (tools.PushToTalk.IsOn, tools.TalkButton.ActiveInHierarchy));
        // Switched on once more, so that the talk button missing at the end is due to the finished
        // call and not to the switch.
        _h.S.Screens.Panels.Audio.TogglePushToTalk(true);
        // Ending the call takes three steps here: the static flag, the announcement and the
        // session's type. The session itself stays the current one, so the call bar has to hide
        // because of its type.
        InitializationManager._isCall = false;
        ActivityManager.CallStateChanged.Invoke(false);
        _h.S.Workspace.currentSession!.sessiontype = SessionType.closing;
        Frames(3);
        Assert.False(_h.S.Screens.Status.callBar!.ActiveSelf);
        Assert.False(tools.TalkButton.ActiveInHierarchy);
        // Turned off the way it was turned on; Dispose sets only the static flag.
        _h.S.Screens.Panels.Audio.TogglePushToTalk(false);
    }

    [Fact]
    public void A_missing_sound_output_shows_in_the_status_bar_and_is_said_once()
    {
        // Both factories throw, so an output or microphone opened from here on finds no device.
        Engine.Audio.AudioDevices.Use((_, _, _) => throw new Engine.Audio.AudioDeviceException("no sound card"),
            (_, _, _) => throw new Engine.Audio.AudioDeviceException("no microphone"));
        try
        {
            InCall();
            // The output (re)opens as a call links it, and finds no device.
            var playback = _h.S.SharedResources.audioPlayback!.Owner;
            // Switching the object off and on makes the output open again, this time through the
            // failing factory.
            playback.SetActive(false);
            playback.SetActive(true);
            Frames(10);
            var speaker = _h.S.Screens.Controls.Speaker;
            Assert.Equal(AudioDevicesMissingNotice.MissingColor, speaker.imageToModify!.Color);
            Assert.Same(speaker.icons[0], speaker.imageToModify.Sprite);
            Frames(10);
            // Checked after twenty frames, so a notice repeated on each frame would be counted.
            // The filter on the text leaves out other errors, such as one about the microphone.
            Assert.Single(_h.Errors, e => e.Text == AudioDevicesMissingNotice.NoOutputText);
        }
        finally
        {
            // The factories are static; without this, later tests would find no devices either.
            TestAudioDevices.UseSilence();
        }
    }

    /// <summary>
    /// Runs logged in but outside a call. The panel is closed first, and a second of scene time
    /// lets that finish before the card must offer it; once it is open again the offer has to
    /// disappear.
    /// </summary>
    [Fact]
    public void The_home_card_offers_the_workflow_panel_again_once_it_was_closed()
    {
        _h.S.Initialization._isLoggedin = true;
        var workflows = _h.S.Screens.ShowWorkflows;
        ActivityManager.ShowWorkflowUi.Invoke(false);
        _h.Loop.RunSeconds(1);
        Assert.True(workflows.Owner.ActiveInHierarchy);
        workflows.OnPointerClick(new PointerEventData());
        _h.Loop.RunSeconds(1);
        Assert.Equal(UiMenuModelState.Opened, _h.S.Shell.WorkflowUi.State);
        Assert.False(workflows.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// Goes up, down and up again, so the text has to recover and not merely change once. One frame
    /// is enough for each change.
    /// </summary>
    [Fact]
    public void The_home_card_says_online_only_while_the_server_answers()
    {
        var connected = InitializationManager._isConnected;
        // The connection flag is static, so the value found at the start is put back in the
        // finally block.
        try
        {
            _h.S.Initialization._isLoggedin = true;
            foreach (var (up, said) in new[] { (true, "Online"), (false, "Offline: reconnecting..."), (true, "Online") })
            {
                InitializationManager._isConnected = up;
                Frames(1);
                Assert.Equal(said, _h.S.Screens.Status.StatusText);
            }
        }
        finally
        {
            InitializationManager._isConnected = connected;
        }
    }

    /// <summary>
    /// Takes one call through its states: ringing, answered without a picture, a camera in view, an
    /// empty whiteboard and one with a stamp. The call bar names the state while the hint in the
    /// view names the next step, and is empty once there is something to see.
    /// </summary>
    [Fact]
    public void The_call_says_it_rings_out_until_answered_and_the_empty_view_says_what_to_do()
    {
        var session = InCall();
        var bea = session.users[7].devices[700];
        var hint = _h.S.Screens.Status.viewHint!;
        // Invited, not answered: the call rings out; the hang-up button cancels it.
        bea.devicestatus = "added";
        Frames(1);
        Assert.Equal(("Calling Bea Beta...", "Calling Bea Beta..."), (_h.S.Screens.Status.CallStateText, hint.Text));
        // Answered: nobody provides a picture until someone presses View.
        bea.devicestatus = "active";
        Frames(1);
        Assert.Equal(("In a call with Bea Beta", ScreenStatus.NoPictureHint), (_h.S.Screens.Status.CallStateText, hint.Text));
        // Device 700 is the other side's, hence Viewing; the whiteboard further down is this
        // device's own and is opened as Sharing.
        var camera = session.contextManager!.FindOrCreateContext(ContextTypeMethods.ContextTypeToHash(ContextType.Camera, 700, 0), 700, ContextType.Camera, 0, ContextMode.Viewing)!;
        session.contextManager.FocusContext(camera.contextId);
        Frames(2);
        Assert.Equal("", hint.Text);

        // An empty whiteboard says what it is, until something is drawn on it.
        var board = session.contextManager.FindOrCreateContext(ContextTypeMethods.ContextTypeToHash(ContextType.Whiteboard, SessionFixtures.ThisDevice, 0), SessionFixtures.ThisDevice, ContextType.Whiteboard, 0, ContextMode.Sharing)!;
        session.contextManager.FocusContext(board.contextId);
        Frames(2);
        Assert.Equal(ScreenStatus.WhiteboardHint, hint.Text);
        // One stamp is enough to count as drawn on, and the hint goes in the next frame.
        board.scene!.localParticipant.AddSymbol(AnnotationTools.StampSymbol);
        Frames(1);
        Assert.Equal("", hint.Text);
    }

    /// <summary>
    /// Without push to talk the microphone alone decides: on is not muted, off is. With push to
    /// talk an open microphone is not enough, and only talking takes "muted" away, as the last two
    /// rows show.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, false)]
    public void The_call_bar_says_muted_only_while_the_microphone_does_not_reach_the_call(bool pushToTalk, bool microphone, bool talking, bool muted)
    {
        InCall();
        UiEventAudioSystem.Raise_uiEventPushToTalk(pushToTalk);
        // The mute button flips the state, so it is pressed only when the state differs from the
        // one wanted.
        if (microphone != InitializationManager._microphoneEnabled) _h.S.Screens.Mute.OnPointerClick(new PointerEventData());
        Assert.Equal(microphone, InitializationManager._microphoneEnabled);
        if (talking) _h.S.Speak.speakTrueFunction();
        Frames(1);
        Assert.Equal(muted, _h.S.Screens.Status.CallStateText.EndsWith("muted", StringComparison.Ordinal));
        Assert.StartsWith("In a call with Bea Beta", _h.S.Screens.Status.CallStateText);
        var c = _h.S.Screens.Controls;
        // The icon follows the microphone's switch and not the word "muted": in the third row the
        // bar says muted while icon 1, for an open microphone, is shown.
        Assert.Same(c.Microphone.icons[microphone ? 1 : 0], c.Microphone.imageToModify!.Sprite);
        // The button's tip says what a press does now, its hotkey's keys still after it.
        Assert.StartsWith(microphone ? "Mute your microphone" : "Unmute your microphone", _h.S.Screens.Mute.Owner.GetComponent<HoverTip>()!.text!.Text);
        // Ends the talking that was started above, so the harness is not torn down in the middle
        // of it.
        if (talking) _h.S.Speak.speakFalseFunction();
    }

    [Fact]
    public void A_call_answered_without_a_prompt_says_so_in_the_call_bar_for_as_long_as_it_lasts()
    {
        InCall();
        Assert.DoesNotContain("answered automatically", _h.S.Screens.Status.CallStateText);
        // 41 is the id of the session InCall creates; the words appear because the two match.
        _h.S.Session.autoAnsweredSessionId = 41;
        Frames(1);
        Assert.StartsWith("In a call with Bea Beta", _h.S.Screens.Status.CallStateText);
        Assert.EndsWith("answered automatically", _h.S.Screens.Status.CallStateText);
        _h.S.Session.autoAnsweredSessionId = 0;
    }

    /// <summary>
    /// Two conditions are tested: a fitting session type while participants are known, then an
    /// empty list while the session is ongoing. Either one failing hides the list.
    /// </summary>
    [Fact]
    public void The_participant_list_shows_only_while_a_call_with_participants_is_set_up_or_runs()
    {
        var session = InCall();
        // The viewer's own object carries the CanvasGroup, and hiding shows in its alpha, not in
        // its active state.
        var list = Scene.FindObjectOfType<CurrentSharingParticipantModelViewer>()!.Owner;
        var both = new List<SessionParticipantModel>
        {
            new() { userId = SessionFixtures.Me, deviceId = SessionFixtures.ThisDevice, firstName = "Ada", lastName = "Alpha" },
            new() { userId = 7, deviceId = 700, firstName = "Bea", lastName = "Beta" },
        };
        ActivityManager.SessionParticipantListModelChange.Invoke(both);
        Frames(1);
        Assert.Equal(1f, Alpha(list));
        // A call that rings in stands over the idle card: its list waits for the answer.
        foreach (var (type, shown) in new[] { (SessionType.incoming, 0f), (SessionType.outgoing, 1f), (SessionType.idling, 0f), (SessionType.ongoing, 1f) })
        {
            session.sessiontype = type;
            Frames(1);
            // The message names the session type, because one loop checks all four and the bare
            // numbers would not tell which failed.
            Assert.True(shown == Alpha(list), $"the list's alpha is {Alpha(list)} while the session is {type}");
        }
        ActivityManager.SessionParticipantListModelChange.Invoke([]);
        Frames(1);
        Assert.Equal(0f, Alpha(list));
    }

    /// <summary>
    /// One long run from opening to closing, since most steps depend on what was done before: the
    /// sent line is looked up in the event log, and the keys behave differently with the field
    /// focused and without.
    /// </summary>
    [Fact]
    public void The_chat_opens_from_the_call_bar_sends_on_Return_keeps_the_keys_for_typing_shows_the_console_and_closes_by_Escape_or_its_button()
    {
        InitializationManager._userFirstName = "Ada";
        InCall();
        var chat = _h.S.ChatPanel;
        var participants = Scene.FindObjectOfType<ParticipantsShownInCall>()!.group!;
        // A participant is needed so that the list would otherwise show; its alpha of 0 below is
        // then the chat's doing.
        ActivityManager.SessionParticipantListModelChange.Invoke([new SessionParticipantModel { userId = 7, deviceId = 700, firstName = "Bea" }]);
        var keys = new ManualInputSource();
        Input.SetSource(keys);
        // Presses for one frame and waits two after the release, so that two keys in a row are
        // seen as separate presses.
        void Key(KeyCode key)
        {
            keys.Press(key);
            Frames(1);
            keys.Release(key);
            Frames(2);
        }
        try
        {
            // Opened as a user opens it: a click through the event system on the call bar's toggle.
            new ScreenPointer(keys, _h.Loop).Click(ScreenPointer.OnScreen(chat.Toggle.Owner).Center);
            Frames(6);
            Assert.True(chat.Panel.ActiveInHierarchy && chat.View.Open);
            Assert.Equal(0f, participants.Alpha);
            Assert.Equal("No messages yet: type one below and press Send", chat.View.empty!.Text);

            // Typing: a "v" is a letter, not the talk key; Return sends and the line keeps the keyboard.
            var talked = new List<bool>();
            UiEventSpeakClass.uiEventSpeakDelegate talk = talked.Add;
            UiEventSpeakClass.uiEventSpeak += talk;
            chat.Input.ActivateInputField();
            keys.Type("Open the valve");
            // The V key goes down while the field has the focus. An empty list afterwards shows
            // that the talk key is held back during typing.
            keys.Press(KeyCode.V);
            Frames(2);
            Assert.Empty(talked);
            keys.Release(KeyCode.V);
            Key(KeyCode.Return);
            var line = Assert.Single(chat.View.Lines);
            // The dots in the pattern stand for any separator, so the time's format may vary with
            // the culture.
            Assert.Matches(@"^\[\d\d.\d\d.\d\d\] Ada: Open the valve$", line.Text);
            Assert.False(line.Peer);
            Assert.Equal("", chat.Input.Text);
            Assert.True(chat.Input.IsFocused);

            // The log tab shows the console, and goes on following it once the console is full.
            chat.LogTab.OnPointerClick(new PointerEventData());
            for (var i = 0; i < 400; i++) ConsoleToGui.Append("console line " + i);
            Frames(2);
            Assert.Equal(("console line 399", UiShell.Accent), (chat.View.Lines.Last().Text, chat.View.tabFaces[1].Color));
            ConsoleToGui.Append("console line 400");
            Frames(2);
            Assert.Equal("console line 400", chat.View.Lines.Last().Text);
            // The event log has the chat's line as its notification said it, without its marks.
            chat.EventsTab.OnPointerClick(new PointerEventData());
            Frames(2);
            Assert.Equal(line.Text, chat.View.Lines.Last().Text);
            chat.ChatTab.OnPointerClick(new PointerEventData());
            Frames(2);
            // Compares the line objects themselves: switching tabs must bring back the one chat
            // line and none from the console or the event log.
            Assert.Equal([line], chat.View.Lines);

            // Escape closes it as the call bar's other panels, the toggle goes off and the list comes back.
            chat.Input.DeactivateInputField();
            Key(KeyCode.Escape);
            Frames(6);
            Assert.False(chat.Panel.ActiveSelf || chat.Toggle.IsOn || chat.View.Open);
            Assert.Equal(1f, participants.Alpha);
            // Without a text field in focus the "v" is the talk key again.
            keys.Press(KeyCode.V);
            Frames(2);
            keys.Release(KeyCode.V);
            Frames(2);
            UiEventSpeakClass.uiEventSpeak -= talk;
            // One press and one release, with nothing from the V held during typing.
            Assert.Equal([true, false], talked);

            // Opened a second time, now to be closed by its own button; the toggle has to go off
            // with the panel here too.
            chat.Toggle.OnPointerClick(new PointerEventData());
            Frames(6);
            chat.Close.OnPointerClick(new PointerEventData());
            Frames(6);
            Assert.False(chat.Panel.ActiveSelf || chat.Toggle.IsOn);
        }
        finally
        {
            Input.Reset();
        }
    }

    /// <summary>
    /// Opens as many panels as a call can show and compares their screen rectangles. The steps
    /// build on each other: first the resting panels, then the camera buttons, then the stamps,
    /// then the chat. A draw list is built again after each opening, before the new rectangles are
    /// read.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void In_a_call_no_panel_covers_another_and_all_stay_inside_the_window(int width, int height)
    {
        // Set before the call is made, so its frames already run at this window size.
        Screen.SetSize(width, height);
        // A machine with two webcams, its settings loaded: a full camera bar.
        Engine.Video.WebCams.Provider = new video.VideoPathSceneTests.Webcams(new Engine.Video.WebCamDevice("Desk camera", false), new Engine.Video.WebCamDevice("Document camera with a long name", false));
        _h.S.Settings.initialized = true;
        InCall();
        var c = _h.S.Screens.Controls;
        // Opens the image controls, so they take up their space and are checked along with the
        // rest.
        c.ImageControlsToggle.IsOn = true;
        CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.viewing, 700, new UserFacingText("{0}", "Bea"), null, null);
        ActivityManager.SessionParticipantListModelChange.Invoke(
        [
            new SessionParticipantModel { userId = SessionFixtures.Me, deviceId = SessionFixtures.ThisDevice, firstName = "Ada", lastName = "Alpha" },
            new SessionParticipantModel { userId = 7, deviceId = 700, firstName = "Bea", lastName = "Beta" },
        ]);
        Frames(8);
        new UiDrawList().Build(UiLayout.Measurer);
        var participants = Scene.FindObjectOfType<CurrentSharingParticipantModelViewer>()!.Owner;
        // Gives the object's rectangle in window pixels; it needs a RectTransform and throws
        // without one.
        Rect Of(SceneObject o) => o.GetComponent<RectTransform>()!.GetScreenRect();
        var menuButton = Named("Menu button");
        var panels = new (string Name, Rect Rect)[]
        {
            ("menu button", Of(menuButton)),
            ("microphone", Of(c.Microphone.Owner)),
            ("speaker", Of(c.Speaker.Owner)),
            ("participant list", ParticipantList(participants)),
            ("shared view", Of(_h.S.Screens.Status.sharedView!)),
            ("call bar", Of(_h.S.Screens.Status.callBar!)),
            ("image controls", Of(c.ImageControls)),
            ("provider status", Of(P.Provider.statusPanel!)),
            ("status bar's call button", Of(P.EndCall.Owner)),
        };
        // The toasts have their lane inside the shared view, under the status bar: over the picture, never over
        // a control or another panel.
        var toasts = new (string Name, Rect Rect)[]
        {
            ("notification toast", Of(_h.S.Screens.Notification.notificationCanvasGroup!.Owner)),
            ("error toast", Of(_h.S.Screens.Error.errorCanvasGroup!.Owner)),
        };
        var view = Of(_h.S.Screens.Status.sharedView!);
        foreach (var (name, rect) in toasts)
        {
            Assert.True(rect.XMin >= view.XMin && rect.XMax <= view.XMax && rect.YMin >= view.YMin && rect.YMax <= view.YMax, $"{name} {rect} leaves the shared view {view} at {width}x{height}");
            // The shared view is left out because the toasts are meant to lie inside it; the
            // status bar and the browse button are added because they are not in the list.
            foreach (var (other, at) in panels.Where(p => p.Name != "shared view").Append(("status bar", Of(c.StatusBar.Owner))).Append(("browse notes", Of(P.BrowseNotes.Owner))))
                Assert.False(Overlap(rect, at), $"{name} {rect} covers {other} {at} at {width}x{height}");
        }
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, rect) in panels)
        {
            // A panel without size would lie inside the window and cover nothing, so the later
            // checks would prove little about it.
            Assert.True(rect.Width > 0 && rect.Height > 0, name + " has no size");
            Assert.True(rect.XMin >= 0 && rect.YMin >= 0 && rect.XMax <= width && rect.YMax <= height, $"{name} {rect} leaves the {width}x{height} window");
        }
        // Starting at i + 1 compares each pair once and no panel with itself: nine panels make 36
        // pairs.
        for (var i = 0; i < panels.Length; i++)
            for (var j = i + 1; j < panels.Length; j++)
                Assert.False(Overlap(panels[i].Rect, panels[j].Rect), $"{panels[i].Name} {panels[i].Rect} covers {panels[j].Name} {panels[j].Rect} at {width}x{height}");
        Assert.True(screen.Contains(Of(c.StatusBar.Owner).Center));

        // The camera bar's buttons stand inside the call bar: over the picture, its gaps showed the picture as coloured bars. Each lit face
        // is its own button's shape, and no button covers another control of the bar.
        var bar = _h.S.Screens.Status.callBar!;
        var cameras = _h.S.CameraBar.cameraButtons;
        Assert.True(cameras.Count >= 3, $"{cameras.Count} camera buttons: " + string.Join(",", cameras.Select(b => b.Owner.Name)) + " " + string.Join(",", CameraClassQOV.GetCameraIdentifiers().Select(i => i.name)));
        var inBar = Of(bar);
        // The bar's other visible controls. The camera bar is left out since its buttons are
        // compared one by one, and children without a RectTransform have no rectangle to compare.
        var others = bar.Children.Where(o => o.ActiveSelf && o != _h.S.CameraBar.Owner && o.GetComponent<RectTransform>() != null).Select(o => (o.Name, Rect: Of(o))).ToList();
        foreach (var camera in cameras)
        {
            var (name, rect) = (camera.Owner.Name, Of(camera.Owner));
            Assert.True(rect.Width > 20 && rect.XMin >= inBar.XMin && rect.XMax <= inBar.XMax && rect.YMin >= inBar.YMin && rect.YMax <= inBar.YMax,
                $"the camera button {name} {rect} is not inside the call bar {inBar} at {width}x{height}");
            Assert.False(Overlap(rect, view), $"the camera button {name} {rect} covers the shared view {view} at {width}x{height}");
            var lit = Of(camera.toggleToVisualize!.Graphic!.Owner);
            // Each edge may differ by less than half a pixel, which allows for rounding but not
            // for a lit face that is visibly larger or smaller than its button.
            Assert.True(MathF.Abs(lit.XMin - rect.XMin) < 0.5f && MathF.Abs(lit.XMax - rect.XMax) < 0.5f && MathF.Abs(lit.YMin - rect.YMin) < 0.5f && MathF.Abs(lit.YMax - rect.YMax) < 0.5f,
                $"the camera button {name} {rect} lights {lit} at {width}x{height}");
            foreach (var (other, at) in others.Concat(cameras.Where(b => b != camera).Select(b => (b.Owner.Name, Rect: Of(b.Owner)))))
                Assert.False(Overlap(rect, at), $"the camera button {name} {rect} covers {other} {at} at {width}x{height}");
        }

        // The stamps, opened from the stamp tool, lie over the picture inside the shared view and over no other panel.
        var tools = _h.S.Screens.Tools;
        tools.Picker.Pressed();
        new UiDrawList().Build(UiLayout.Measurer);
        var stamps = Of(tools.Picker.panel!);
        Assert.True(stamps.XMin >= view.XMin && stamps.XMax <= view.XMax && stamps.YMin >= view.YMin && stamps.YMax <= view.YMax, $"the stamps {stamps} leave the shared view {view} at {width}x{height}");
        foreach (var (name, rect) in panels.Where(p => p.Name != "shared view"))
            Assert.False(Overlap(stamps, rect), $"the stamps {stamps} cover {name} {rect} at {width}x{height}");
        // Closed before the chat is measured, so the stamps take no part in the checks that
        // follow.
        tools.Picker.Close();

        // The chat toggle and its badge stand clear of the bar's other controls; the open chat panel takes the
        // participant list's lane, which stands back, and covers nothing else.
        var chat = _h.S.ChatPanel;
        // A count with two digits makes the badge show more text than a single one would.
        _h.S.Chat.SetUnreadMessages(12);
        new UiDrawList().Build(UiLayout.Measurer);
        // The toggle is itself one of the bar's controls, so it is taken out by name; otherwise it
        // would be found to cover itself.
        foreach (var part in new[] { chat.Toggle.Owner, chat.Badge })
            foreach (var (other, at) in others.Where(o => o.Name != chat.Toggle.Owner.Name))
                Assert.False(Overlap(Of(part), at), $"the chat toggle's {part.Name} {Of(part)} covers {other} {at} at {width}x{height}");
        chat.Toggle.OnPointerClick(new PointerEventData());
        Frames(8);
        new UiDrawList().Build(UiLayout.Measurer);
        var lane = Of(chat.Panel);
        // Room for some five lines of the conversation at the smallest window.
        var conversation = Of(chat.View.scroll!.Owner).Height / chat.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        // The height in pixels was divided by the canvas scale, so the limit of 100 means the same
        // at every window size.
        Assert.True(conversation >= 100, $"the conversation is {conversation} units tall at {width}x{height}");
        Assert.True(chat.Panel.ActiveInHierarchy && lane.XMin >= 0 && lane.YMin >= 0 && lane.XMax <= width && lane.YMax <= height, $"the chat panel {lane} at {width}x{height}");
        // The list is only made transparent and keeps its rectangle, so the loop below leaves it
        // out by name: the chat may lie over it.
        Assert.Equal(0f, participants.GetComponent<CanvasGroup>()!.Alpha);
        foreach (var (name, rect) in panels.Where(p => p.Name != "participant list").Append(("status bar", Of(c.StatusBar.Owner))))
            Assert.False(Overlap(lane, rect), $"the chat panel {lane} covers {name} {rect} at {width}x{height}");
        var inside = new[] { chat.ChatTab.Owner, chat.LogTab.Owner, chat.EventsTab.Owner, chat.Close.Owner, chat.Input.Owner, chat.Send.Owner, chat.View.scroll!.Owner };
        foreach (var control in inside)
        {
            var at = Of(control);
            Assert.True(at.XMin >= lane.XMin && at.XMax <= lane.XMax && at.YMin >= lane.YMin && at.YMax <= lane.YMax, $"{control.Name} {at} leaves the chat panel {lane} at {width}x{height}");
            foreach (var other in inside.Where(o => o != control))
                Assert.False(Overlap(at, Of(other)), $"{control.Name} {at} covers {other.Name} {Of(other)} at {width}x{height}");
        }
    }

    /// <summary>
    /// The state text is the longest of its kind tested here, with the muted and the recorded parts
    /// after the name, and it shares the row with three camera names. None of them may wrap or be
    /// shortened.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_call_bars_top_row_shows_a_muted_recorded_calls_state_and_three_camera_names_whole(int width, int height)
    {
        Screen.SetSize(width, height);
        // Set before the call begins, so its state says muted from the start; Dispose turns the
        // microphone on again.
        InitializationManager._microphoneEnabled = false;
        // Measured with the window's own font: the stand-in measurer's letters are wider than the real ones.
        var measurer = UiLayout.Measurer;
        using var font = new Engine.MonoGameHost.FontCache(Engine.MonoGameHost.DesktopHostOptions.DefaultFontPath);
        try
        {
            // One webcam: the pipeline, the webcam and "Disable camera".
            Engine.Video.WebCams.Provider = new video.VideoPathSceneTests.Webcams(new Engine.Video.WebCamDevice("Desk camera", false));
            _h.S.Settings.initialized = true;
            InCall();
            // As the other side's record leaves it once it started recording.
            _h.S.Chat.recordingPeers[700] = "Bea Beta";
            // Put in place before the frames and the draw list, so that the text is broken into
            // lines with the same font that the check is about.
            UiLayout.Measurer = font;
            Frames(2);
            new UiDrawList().Build(font);
            var state = _h.S.Screens.Status.callState!;
            Assert.Equal("In a call with Bea Beta  -  muted  -  recorded by Bea Beta", state.Text);
            var labels = _h.S.CameraBar.cameraButtons.Select(b => b.tmpText!).Append(state).ToList();
            Assert.Equal(3, labels.Count - 1);
            // Passes only if there is exactly one line and it equals the full text: a wrapped
            // label has more lines, and a shortened one differs.
            foreach (var label in labels)
                Assert.True(label.Block.Lines is [var line] && line == label.Text, $"\"{label.Text}\" shows as \"{string.Join("|", label.Block.Lines)}\" at {width}x{height}");
        }
        finally
        {
            _h.S.Chat.recordingPeers.Clear();
            // The finally block runs before the using declaration disposes the font, so the layout
            // is not left with a disposed measurer.
            UiLayout.Measurer = measurer;
        }
    }

    [Fact]
    public void The_opened_main_menu_in_a_call_is_drawn_and_hit_above_the_status_bar_and_the_participant_list()
    {
        InCall();
        ActivityManager.SessionParticipantListModelChange.Invoke([new SessionParticipantModel { userId = 7, firstName = "Bea", lastName = "Beta" }]);
        ActivityManager.ShowMainUi.Invoke(true);
        Frames(10);
        _h.S.Shell.MenuButton.OnClick_ChangeMenuStatus();
        Frames(10);
        Assert.Equal(UiMenuModelState.Opened, _h.S.Shell.MainMenu.State);

        var drawn = new UiDrawList();
        drawn.Build(ApproximateTextMeasurer.Instance);
        var menu = _h.S.Shell.MainMenu.Owner;
        // Only graphics whose object is a direct child of the menu count as items; the panels
        // below are searched to any depth.
        var items = drawn.Graphics.Where(g => g.Graphic.Owner.Parent == menu).ToList();
        Assert.NotEmpty(items);
        // A call closes the workflow panel and keeps it under its screens: the menu offers the settings only.
        Assert.Equal(["Settings"], items.Select(i => i.Graphic.Owner.Name));
        var participants = Scene.FindObjectOfType<CurrentSharingParticipantModelViewer>()!.Owner;
        foreach (var (name, panel) in new[] { ("status bar", _h.S.Screens.Controls.StatusBar.Owner), ("participant list", participants) })
        {
            var under = drawn.Graphics.Where(g => IsUnder(g.Graphic.Owner, panel)).ToList();
            Assert.NotEmpty(under);
            // Where an item lies over the panel, the item is in front: drawn after it and hit first.
            var overlaps = items.SelectMany(i => under.Where(u => Overlap(i.Rect, u.Rect)).Select(u => (Item: i, Under: u))).ToList();
            // Without an overlap the loop after this would check nothing and pass, so one is
            // demanded for each panel.
            Assert.True(overlaps.Count > 0, $"no menu item lies over the {name}: " + string.Join(";", items.Select(i => i.Graphic.Owner.Name + i.Rect)) + " / " + string.Join(";", under.Select(i => i.Graphic.Owner.Name + i.Rect)));
            foreach (var (item, below) in overlaps)
            {
                // The list is in drawing order: a higher index is painted later and so lies on
                // top.
                Assert.True(IndexOf(drawn, item.Graphic) > IndexOf(drawn, below.Graphic), $"the {name}'s {below.Graphic.Owner.Name} is drawn over the menu's {item.Graphic.Owner.Name}");
                // The middle of the shared area lies inside both rectangles, so the press could go
                // to either one.
                var at = Centre(Intersect(item.Rect, below.Rect));
                var pressed = Press(at);
                // The hit may be a part of an item, so anything under the menu is accepted.
                Assert.True(IsUnder(pressed, menu), $"a press at {at} on the {name} and the menu goes to {pressed.Name}");
            }
        }
    }

    /// <summary>What a press of the mouse at <paramref name="at"/> lands on, as the main scene's event system finds it.</summary>
    private SceneObject Press(Vector2 at)
    {
        // The position is set before the source is installed and the button pressed, so the frame
        // finds the press at that point.
        var mouse = new ManualInputSource { MousePosition = at };
        Input.SetSource(mouse);
        try
        {
            mouse.PressMouse();
            Frames(1);
            var hit = EventSystem.Current!.PressedPointers[PointerEventData.MousePointerId].PressRaycast!.Owner;
            EventSystem.Current.Enabled = false; // lets the press go without a click
            EventSystem.Current.Enabled = true;
            return hit;
        }
        finally
        {
            Input.Reset();
        }
    }

    /// <summary>
    /// Climbs the parents starting with the object itself, so an object counts as lying under
    /// itself, and null lies under nothing.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var node = obj; node != null; node = node.Parent)
            if (node == root) return true;
        return false;
    }

    /// <summary>
    /// Returns the first place of the graphic, or -1 when it is not in the list; callers pass
    /// graphics taken from that same list.
    /// </summary>
    private static int IndexOf(UiDrawList list, Graphic graphic)
    {
        for (var i = 0; i < list.Graphics.Count; i++)
            if (list.Graphics[i].Graphic == graphic) return i;
        return -1;
    }

    /// <summary>
    /// Meaningful only for rectangles that overlap: 0 to 10 and 6 to 20 share 6 to 10, but for
    /// separate ones the minimum would exceed the maximum.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b) => Rect.MinMax(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin), MathF.Min(a.XMax, b.XMax), MathF.Min(a.YMax, b.YMax));

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Looks among objects with a RectTransform and takes the first of that name; if there is none,
    /// First throws and the test fails there.
    /// </summary>
    private static SceneObject Named(string name) => Scene.FindObjectsOfType<RectTransform>().Select(r => r.Owner).First(o => o.Name == name);

    /// <summary>
    /// The comparisons are strict, so panels that merely touch do not overlap: with 0 to 10 beside
    /// 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>The list's header with five rows of 32 reference pixels below it, the most a call shows.</summary>
    private static Rect ParticipantList(SceneObject panel)
    {
        var header = panel.GetComponent<RectTransform>()!.GetScreenRect();
        var scale = panel.Parent!.GetComponent<Canvas>()!.ScaleFactor;
        // Y grows upwards, so the rows are subtracted from the header's lower edge: 4 + 5 x 32 =
        // 164 units. At scale 1 a header from 600 to 630 gives a rectangle from 436 to 630.
        var yMin = header.YMin - (4 + 5 * 32) * scale;
        return new Rect(header.XMin, yMin, header.Width, header.YMax - yMin);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    public void The_call_bar_tips_hold_their_whole_text_with_the_hotkeys_inside_the_window(int width, int height)
    {
        Screen.SetSize(width, height);
        InCall();
        var input = new ManualInputSource();
        Engine.Input.SetSource(input);
        try
        {
            foreach (var button in new[] { _h.S.Screens.HangUp, _h.S.Screens.Mute })
            {
                var hover = button.Owner.GetComponent<HoverTip>()!;
                input.MousePosition = ScreenPointer.OnScreen(button.Owner).Center;
                // Twelve frames are 0.6 s of resting on the button, by which time the tip must
                // show.
                Frames(12);
                Assert.True(hover.Shown, button.Owner.Name);
                var label = hover.text!;
                Assert.EndsWith(")", label.Text); // the hotkey's keys
                var box = ScreenPointer.OnScreen(hover.tip!);
                // Pixels per layout unit: a tip 300 pixels wide with a SizeDelta of 200 gives 1.5.
                // The label is measured in units, so the box is divided by this before the two are
                // compared.
                var scale = box.Width / hover.tip!.GetComponent<RectTransform>()!.SizeDelta.X;
                // X and Z are taken off the width, Y and W off the height in the check below. A
                // width of 200 units with margins of 8 on both sides leaves 184 for the text.
                var inner = box.Width / scale - label.Margin.X - label.Margin.Z;
                var needed = label.PreferredSize(UiLayout.Measurer, inner);
                Assert.True(needed.X <= inner && needed.Y <= box.Height / scale - label.Margin.Y - label.Margin.W, $"'{label.Text}' needs {needed} in {box}");
                Assert.True(box.XMin >= 0 && box.YMin >= 0 && box.XMax <= width && box.YMax <= height, $"the tip {box} leaves the {width}x{height} window");
                // Moves the pointer to the window's corner, off the button, so the first tip is
                // gone before the next one is hovered.
                input.MousePosition = new Vector2(1, 1);
                Frames(2);
            }
        }
        finally
        {
            Engine.Input.Reset();
        }
    }
}
