using Engine;
using QuitNamespace;
using SelvioTests.diagnostics;

namespace SelvioTests.app;

/// <summary>
/// What the main scene connects, seen through the scene itself: input reaching the frame pacer, the
/// push-to-talk key, the start-up's settings labels and audio records, the desktop's browser and clipboard.
/// </summary>
public sealed class MainSceneWiringTests : IDisposable
{
    private readonly RecordingDesktop _desktop = new();
    private readonly SpineHarness _h;
    private readonly ManualInputSource _input = new();

    public MainSceneWiringTests()
    {
        _h = new SpineHarness(desktop: _desktop);
        Input.SetSource(_input);
    }

    public void Dispose()
    {
        Input.Reset();
        DynamicFps.forceFastMode = false;
        DynamicFps.SelvioInitializing = true;
        DynamicFps.hostPaced = false;
        Application.ResetForNewRun();
        _h.Dispose();
    }

    /// <summary>Frames per second of clock time; the pacer's sleeps move the manual clock.</summary>
    private double Rate(double seconds)
    {
        var start = _h.Clock.Seconds;
        var frames = 0;
        while (_h.Clock.Seconds - start < seconds)
        {
            _h.Loop.Step();
            frames++;
            Assert.True(frames < 100000, "the loop stopped sleeping");
        }
        return frames / (_h.Clock.Seconds - start);
    }

    [Fact]
    public void A_held_key_a_mouse_button_or_an_open_keypad_raise_the_idle_loop_to_the_input_rate()
    {
        _h.S.Pacer.Enabled = true;
        DynamicFps.SelvioInitializing = false; // the first login clears it
        Rate(5);
        Assert.InRange(Rate(2), 3.5, 4.5);

        _input.Press(KeyCode.A);
        Assert.InRange(Rate(2), 45, 55);
        _input.Release(KeyCode.A);
        Rate(5);
        Assert.InRange(Rate(2), 3.5, 4.5);

        _input.PressMouse(1);
        Assert.InRange(Rate(2), 45, 55);
        _input.ReleaseMouse(1);
        Rate(5);

        // The keypad holds the fast rate for as long as it is open, beyond the burst's recovery time.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        Rate(5);
        Assert.True(DynamicFps.forceFastMode);
        Assert.InRange(Rate(2), 45, 55);
        CoreEventKeypadClass.CallCoreEventKeypad(false, 0);
        Assert.InRange(Rate(2), 45, 55); // the burst after closing
        Rate(3);
        Assert.False(DynamicFps.forceFastMode);
        Assert.InRange(Rate(2), 3.5, 4.5);
    }

    [Fact]
    public void The_talk_key_and_the_talk_button_change_the_talk_state_and_raise_the_speak_event()
    {
        var heard = new List<bool>();
        UiEventSpeakClass.uiEventSpeak += heard.Add;
        try
        {
            _input.Press(KeyCode.V);
            _h.Loop.Step();
            Assert.True(_h.S.Speak.speakStatus);
            Assert.True(_h.S.Speak.tooltip!.ActiveSelf);
            _input.Release(KeyCode.V);
            _h.Loop.Step();
            Assert.False(_h.S.Speak.speakStatus);
            Assert.False(_h.S.Speak.tooltip.ActiveSelf);

            _h.S.Speak.pushToTalkEventTrigger!.OnPointerDown(new Engine.UI.PointerEventData());
            Assert.True(_h.S.Speak.speakStatus);
            _h.S.Speak.pushToTalkEventTrigger.OnPointerUp(new Engine.UI.PointerEventData());
            Assert.Equal(new[] { true, false, true, false }, heard);

            // While a form takes typing, "v" is a letter of a name, not the talk key.
            CoreEventNameEntryClass.CallCoreEventNameEntry(true);
            _input.Press(KeyCode.V);
            _h.Loop.Step();
            Assert.False(_h.S.Speak.speakStatus);
            Assert.Equal(4, heard.Count);
        }
        finally
        {
            UiEventSpeakClass.uiEventSpeak -= heard.Add;
        }
    }

    [Fact]
    public void Start_up_fills_the_settings_labels_and_the_audio_toggles_write_the_audio_records()
    {
        var advanced = _h.S.Settings.userSettings!.advancedUserSettings!;
        Assert.EndsWith(" (304)", advanced.mySoftwareVersion);
        Assert.Equal(Application.EngineVersion, advanced.engineVersion);
        Assert.NotEmpty(advanced.deviceName);
        Assert.NotEmpty(advanced.deviceDescription);

        _h.Loop.RunUntil(() => _h.S.InitializationObject.ActiveInHierarchy);
        UiEventAudioSystem.Raise_uiEventMicrophone(false);
        UiEventAudioSystem.Raise_uiEventSpeaker(false);
        var audio = _h.S.Settings.audioSettings!;
        Assert.True(audio.microphoneMute.booleanValue);
        Assert.True(audio.speakerMute.booleanValue);
        Assert.Equal(0, InitializationManager.volumeLevelCurrent);
        UiEventAudioSystem.Raise_uiEventMicrophone(true);
        UiEventAudioSystem.Raise_uiEventSpeaker(true);
        Assert.False(audio.microphoneMute.booleanValue);
        Assert.False(audio.speakerMute.booleanValue);
    }

    [Fact]
    public void The_camera_rate_follows_the_low_performance_mode_and_switching_off_start_up_clears_the_session_flag()
    {
        var video = _h.S.Settings.videoSettings!.advancedVideoSettings!;
        Assert.Equal(InitializationManager.maxCameraCaptureFPS, InitializationManager._requestedCameraFPS);
        video.lowPerformanceDevice = true;
        Assert.Equal(video.lowPerformanceCameraCaptureMaxFPS, InitializationManager._requestedCameraFPS);

        _h.Loop.RunUntil(() => _h.S.InitializationObject.ActiveInHierarchy);
        _h.S.Initialization._isSession = true;
        _h.S.InitializationObject.SetActive(false);
        Assert.False(_h.S.Initialization._isSession);
    }

    [Fact]
    public void An_out_of_date_version_names_the_product_site_and_opens_the_store_page_in_the_browser()
    {
        SelvioQuit._quitType = QuitType.wrongversion;
        _h.S.Quit.StartRoutine(_h.S.Quit.ApplicationQuitAndYield());
        _h.Loop.RunUntil(() => Application.QuitRequested, maxFrames: 100000, frameSeconds: 0.05);
        Assert.Equal("Go to https://www.selvio.example", _h.Notifications[0].Text);
        // A development build's store links start from the beta site.
        Assert.Equal(new[] { new Uri("https://beta.selvio.example/") }, _desktop.Opened);
    }

    [Fact]
    public void The_idle_cards_feedback_button_opens_the_feedback_page_once_and_its_quit_button_quits()
    {
        var screens = _h.S.Screens;
        _h.S.SessionObject.SetActive(true);
        _h.S.Initialization._isLoggedin = true;
        _h.Loop.Step(); // the idle card shows once logged in
        Assert.True(screens.Feedback.Owner.ActiveInHierarchy);
        screens.Feedback.OnPointerClick(new Engine.UI.PointerEventData());
        screens.Feedback.OnPointerClick(new Engine.UI.PointerEventData()); // held back for 2 s: one tap, one page
        Assert.Single(_desktop.Opened);
        _h.Loop.RunSeconds(2.5, 50);
        Assert.True(screens.Feedback.Interactable);

        screens.Quit.OnPointerClick(new Engine.UI.PointerEventData());
        _h.Loop.RunUntil(() => Application.QuitRequested, maxFrames: 100000, frameSeconds: 0.05);
        Assert.True(Application.QuitRequested);
    }

    // Nobody is logged in here, so the call's page address has no server part and the request refuses it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [LogsError("routine PhoneNumberCall of SessionManager on Session: System.UriFormatException")]
    public void A_placed_call_puts_the_invitation_link_on_the_clipboard_and_says_so_only_when_it_did(bool clipboard)
    {
        _desktop.HasClipboard = clipboard;
        _h.S.SessionObject.SetActive(true);
        _h.S.Session.LaunchPhoneNumberCall("+491511234567");
        Assert.Equal(clipboard ? new[] { "https://www.selvio.example/invite" } : Array.Empty<string>(), _desktop.Copied);
        // A notice in the notification queue, not the red error toast.
        Assert.Equal(clipboard, _h.Notifications.Contains(("Invite link copied to clipboard!", 5f, true)));
        Assert.DoesNotContain(_h.Errors, e => e.Text == "Invite link copied to clipboard!");
    }

    [Fact]
    public void Text_fields_and_the_name_form_copy_to_and_paste_from_the_desktops_clipboard()
    {
        var canvas = new SceneObject("Test canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        var box = new SceneObject("Field", canvas);
        box.AddComponent<Engine.UI.RectTransform>();
        var field = box.AddComponent<Engine.UI.InputField>();
        field.Text = "Ada Alpha";
        _h.Loop.Step();
        field.ActivateInputField();
        void Ctrl(KeyCode key)
        {
            _input.Press(KeyCode.LeftControl);
            _input.Press(key);
            _h.Loop.Step();
            _input.Release(key);
            _input.Release(KeyCode.LeftControl);
            _h.Loop.Step();
        }
        Ctrl(KeyCode.A);
        Ctrl(KeyCode.C);
        Assert.Equal(new[] { "Ada Alpha" }, _desktop.Copied);
        _desktop.Clipboard = "Bea\nBravo";
        Ctrl(KeyCode.V);
        Assert.Equal("Bea Bravo", field.Text);

        // The name form pastes the same clipboard, cleaned as typed names are.
        field.DeactivateInputField();
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        _desktop.Clipboard = "Zoë\r\nO'Brien-Ann\t!";
        Ctrl(KeyCode.V);
        Assert.Equal("Zoë OBrien-Ann", _h.S.Entry.NameEntry.firstNameTextField.text);
    }

    [Fact]
    public void Tab_in_the_name_form_moves_the_typing_and_the_focus_ring_together_and_from_the_last_name_on_to_the_buttons()
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        var events = Engine.UI.EventSystem.Current!;
        var view = _h.S.Root.GetComponentInChildren<EntryPanelsView>(true)!;
        var boxes = view.Owner.GetComponentsInChildren<EntryFieldFocus>(true).Select(f => f.Owner).ToArray();
        // As the window gives them: the keys in the order typed, Tab among them, and Tab held in that frame.
        void Type(string keys)
        {
            _input.TypeKeys(keys);
            if (keys.Contains('\t')) _input.Press(KeyCode.Tab);
            _h.Loop.Step();
            _input.Release(KeyCode.Tab);
            _h.Loop.Step();
        }
        Type("Ada\tAlpha");
        Assert.Equal(("Ada", "Alpha"), (_h.S.Entry.NameEntry.firstNameTextField.text, _h.S.Entry.NameEntry.lastNameTextField.text));
        // One Tab, one move: the ring stands on the box now typed into.
        Assert.Same(boxes[1], events.CurrentSelected);
        Assert.True(events.FocusVisible);

        // From the last name Tab goes on to the form's buttons, and the typing stays where it was.
        Type("\t");
        Assert.NotNull(events.CurrentSelected);
        Assert.DoesNotContain(events.CurrentSelected, boxes);
        Type("s");
        Assert.Equal(("Ada", "Alphas"), (_h.S.Entry.NameEntry.firstNameTextField.text, _h.S.Entry.NameEntry.lastNameTextField.text));
    }

    [Fact]
    public void A_contact_that_joined_is_queued_for_the_login_managers_message_and_the_send_cap_reads_the_pacer()
    {
        _h.S.Initialization._toLoggedin = true;
        _h.S.GlobalEvents.ProcessGlobalEvent(new GlobalEventContainer
        {
            globalEvents = [new GlobalEvent { type = "updatecontacts", content = "Cy C", timestamp = 0 }],
        });
        Assert.Equal(new[] { "Cy C" }, _h.S.Login._usersThatJoinedSelvioQueue);

        DynamicFps.renderingMedianFPS = 12.5f;
        Assert.Equal(12.5f, SetImage.RenderingMedianFPS());
    }

    [Fact]
    public void The_http_clients_wait_for_the_quit_sequence_to_release_its_resources_before_they_shut_down()
    {
        // Held resources: the shutdown waits, asking again, and ends the wait at its limit.
        var start = _h.Clock.Seconds;
        Assert.False(QOVHTTPClient.ShutDownWithApplication());
        Assert.InRange(_h.Clock.Seconds - start, QOVHTTPClient.QuitWaitLimit, QOVHTTPClient.QuitWaitLimit + 0.1);

        _h.S.Quit.resourcesReleased = true; // the close-all sequence's last step
        start = _h.Clock.Seconds;
        Assert.True(QOVHTTPClient.ShutDownWithApplication());
        Assert.Equal(start, _h.Clock.Seconds);
        _h.S.Quit.resourcesReleased = false;
        _h.S.Quit.StartRoutine(_h.S.Quit.ApplicationQuitAndYield()); // the quit routine removes the hook first
        _h.Loop.Step();
        start = _h.Clock.Seconds;
        Assert.True(QOVHTTPClient.ShutDownWithApplication());
        Assert.Equal(start, _h.Clock.Seconds);
    }

    [Fact]
    public void Input_that_arrives_while_the_idle_loop_sleeps_ends_the_sleep()
    {
        _h.S.Pacer.Enabled = true;
        DynamicFps.SelvioInitializing = false;
        DynamicFps.hostPaced = true; // the window's end of frame paces, after drawing
        double Frame(bool inputArrives)
        {
            _h.Loop.Step();
            if (inputArrives) Input.NotifyEventArrived(); // the window saw a press during the frame or the sleep
            var before = _h.Clock.Seconds;
            Assert.True(DynamicFps.PaceEndOfFrame());
            return _h.Clock.Seconds - before;
        }
        var until = _h.Clock.Seconds + 5; // past the start's burst
        while (_h.Clock.Seconds < until) Frame(false);
        Assert.InRange(Frame(false), 0.2, 0.26); // idle: 4 frames a second
        Assert.Equal(0, Frame(true));
        _h.Loop.Step();
        Assert.False(Input.EventWaiting); // that frame read it
        _input.PressMouse(0);
        Assert.InRange(Frame(false), 0.01, 0.021); // the press holds the fast rate
    }

    [Fact]
    public void The_waits_between_the_entry_screens_show_the_backdrop_and_the_product_name_until_the_login()
    {
        var drawn = new Engine.UI.UiDrawList();
        (bool Backdrop, bool Name) Drawn()
        {
            drawn.Build(Engine.UI.ApproximateTextMeasurer.Instance);
            return (drawn.Commands.Any(c => c.Kind == Engine.UI.UiDrawKind.Quad && c.Color == ScreenKit.Backdrop && c.Rect.Width >= Screen.Width),
                _h.S.Backdrop.productName!.ActiveInHierarchy && drawn.Commands.Any(c => c.Text == "Selvio"));
        }
        _h.Loop.Step();
        Assert.Equal((true, true), Drawn()); // start-up: nothing else is up yet
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        _h.Loop.Step();
        Assert.Equal((true, false), Drawn()); // the keypad stands on the backdrop
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        _h.Loop.Step();
        Assert.Equal((true, true), Drawn()); // the second between two keypads
        _h.S.Initialization._isLoggedin = true;
        _h.Loop.Step();
        Assert.Equal((false, false), Drawn()); // logged in: the screens cover the window themselves
        _h.S.Initialization._isLoggedin = false;
    }

    [Fact]
    public void Regaining_the_focus_routes_the_sound_through_the_loudspeaker_service_not_a_stand_in()
    {
        _h.Loop.RunSeconds(1);
        _h.Loop.NotifyFocus(false);
        _h.Loop.NotifyFocus(true);
        Assert.DoesNotContain("loudspeaker routing", NotBuilt.Named);
    }

    [Fact]
    public void The_network_control_request_carries_an_empty_attachment_list()
    {
        var control = new SceneObject("control").AddComponent<Workspace.NetworkControl>();
        using var body = BinaryJsonParser.ToBinaryJSONStream(control.BuildRequestRecord())!;
        var json = System.Text.Encoding.UTF8.GetString(body.ToArray(), 4, body.ToArray().Length - 4);
        Assert.Contains("\"binaries\":[]", json);
    }
}

/// <summary>Which settings the save walk stores in a development build and in a production build.</summary>
public sealed class DevelopmentBuildSettingsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_development_build_also_saves_the_settings_meant_for_development(bool developmentBuild)
    {
        var configuration = SpineHarness.Configuration();
        configuration.DevelopmentBuild = developmentBuild;
        using var h = new SpineHarness(configuration: configuration);
        h.S.Settings.videoSettings!.advancedVideoSettings!.unlimitedPerformanceDevice = true; // saved without the production flag
        var container = new UserSettingsContainer();
        h.S.SettingsRenderer.SaveSettings(container, fromUI: false, reset: false);
        Assert.Equal(developmentBuild, container.settings!.boolDictionary.ContainsKey("/advancedVideoSettingsunlimitedPerformanceDevice"));
        Assert.True(container.settings.boolDictionary.ContainsKey("/advancedVideoSettingslowPerformanceDevice")); // production rows in both
    }
}
