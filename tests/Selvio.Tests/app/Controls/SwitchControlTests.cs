/*
 * Works audio, talk, torch, call, quit, prompter and feedback controls and checks the static
 * events, sounds and errors that come out. A test builds the control, subscribes a log and then
 * taps, calls the handler or raises an event from the core side. A tap is a Press followed by a
 * Release, two frames in all. Plain statics such as the selected contact, prompter state and last
 * camera index are set by the tests that depend on them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;

namespace SelvioTests.app.Controls;

/// <summary>Audio switches, push-to-talk key, torch, call, quit and prompter answers.</summary>
public class SwitchControlTests : IDisposable
{
    private readonly ControlScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The core asks for all three at once and events are raised for those still off. With
    /// push-to-talk and microphone already on, the log is just speaker:True.
    /// </summary>
    [Theory]
    // features already on before the core asks for all three
    [InlineData(false, false, false, "ptt:True speaker:True mic:True")]
    [InlineData(true, false, true, "speaker:True")]
    [InlineData(true, true, true, "")]
    public void Core_audio_request_switches_on_only_what_is_off_in_order(bool ptt, bool speaker, bool mic, string expected)
    {
        var audio = new SceneObject("Audio").AddComponent<UiEventAudioSystem>();
        (audio.pushToTalkEnabled, audio.speakerEnabled, audio.microphoneEnabled) = (ptt, speaker, mic);
        var shown = 0;
        audio.showPushToTalkButton = () => shown++;
        var log = new List<string>();
        UiEventAudioSystem.uiEventPushToTalk += v => log.Add("ptt:" + v);
        UiEventAudioSystem.uiEventSpeaker += v => log.Add("speaker:" + v);
        UiEventAudioSystem.uiEventMicrophone += v => log.Add("mic:" + v);

        CoreEventAudioSystem.CallCoreEventAudioSystem(true, true, true);
        Assert.Equal(expected, string.Join(" ", log));
        // Showing the button goes with switching push-to-talk on, so it is not requested when that
        // was on already.
        Assert.Equal(ptt ? 0 : 1, shown);

        log.Clear();
        audio.Owner.SetActive(false); // deactivated: no longer follows the core
        CoreEventAudioSystem.CallCoreEventAudioSystem(true, true, true);
        Assert.Empty(log);
    }

    [Fact]
    public void Audio_settings_toggles_drive_the_switches_once_per_change_across_activations()
    {
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.audioSettings = settings.Owner.AddComponent<QOV.AudioSettings>();
        var audio = new SceneObject("Audio").AddComponent<UiEventAudioSystem>();
        // An extra round of deactivation and activation: a handler attached twice would log each
        // change twice below.
        audio.Owner.SetActive(false);
        audio.Owner.SetActive(true);
        var log = new List<string>();
        UiEventAudioSystem.uiEventSpeaker += v => log.Add("speaker:" + v);
        UiEventAudioSystem.uiEventMicrophone += v => log.Add("mic:" + v);

        // These toggles mean mute while the events mean enabled, so the value is inverted: mute
        // true gives speaker:False.
        settings.audioSettings.speakerMute.toggleEvent!(true);
        settings.audioSettings.microphoneMute.toggleEvent!(false);
        Assert.Equal(new[] { "speaker:False", "mic:True" }, log);
        Assert.False(audio.speakerEnabled);
    }

    [Fact]
    public void Talk_key_presses_and_releases_the_talk_button_only_while_someone_listens()
    {
        var obj = _scene.Box("Talk", new Rect(0, 0, 50, 50));
        var speak = obj.AddComponent<UiEventSpeakClass>();
        speak.tooltip = new SceneObject("Tooltip", obj);
        speak.tooltip.SetActive(false);
        speak.pushToTalkEventTrigger = obj.AddComponent<EventTrigger>();
        speak.pushToTalkEventTrigger.PointerDown += _ => speak.speakTrueFunction();
        speak.pushToTalkEventTrigger.PointerUp += _ => speak.speakFalseFunction();
        _scene.Frames();

        _scene.Input.Press(KeyCode.V); // nobody listens yet
        _scene.Frames(2);
        // Without a listener the press is not taken up at all, so no held state is left to release
        // later.
        Assert.False(speak.hotkeyStatus);
        // Let go first so that the next press is a fresh key-down.
        _scene.Input.Release(KeyCode.V);
        _scene.Frames();

        var log = new List<bool>();
        UiEventSpeakClass.uiEventSpeak += log.Add;
        _scene.Input.Press(KeyCode.V);
        // The key stays down for three frames yet must give one true, not one per frame.
        _scene.Frames(3);
        Assert.True(speak.tooltip.ActiveSelf);
        _scene.Input.Release(KeyCode.V);
        _scene.Frames(2);
        Assert.Equal(new[] { true, false }, log);
        Assert.False(speak.tooltip.ActiveSelf);

        _scene.Press(new Vector2(10, 10)); // the button itself does the same
        _scene.Release();
        Assert.Equal(new[] { true, false, true, false }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Flashlight_follows_the_torch_and_a_camera_change_switches_it_off(bool torch)
    {
        // A torch exists only on the phone's own camera, once it delivers frames.
        var captureObject = new SceneObject("Capture");
        // Stays inactive for the whole test, so the capture serves as a holder for the fields set
        // below.
        captureObject.SetActive(false);
        var capture = captureObject.AddComponent<CameraCapture>();
        capture._wct = torch ? new CameraClassQOV_AndroidCamera2("camera2_0", 640, 480, 30, false) : null;
        CameraCapture.webCamReady = torch;
        new SceneObject("Torch manager").AddComponent<TorchManager>().cameraCapture = capture;
        var obj = _scene.Box("Torch", new Rect(0, 0, 50, 50));
        var toggle = obj.AddComponent<Toggle>();
        var flash = obj.AddComponent<UiEventFlashlightToggle>();
        toggle.ValueChanged += _ => flash.CycleFlashlight();
        var sounds = new List<SoundEffects>();
        ActivityManager.PlayMutableAudioEffect.AddListener(sounds.Add);
        _scene.Frames();

        // The tap turns the toggle on; with no torch the control turns it back off, reports the
        // error and plays no click.
        _scene.Press(new Vector2(10, 10));
        _scene.Release();
        Assert.Equal(torch, toggle.IsOn);
        Assert.Equal(torch, TorchManager.GetTorchState());
        Assert.Equal(torch ? new[] { SoundEffects.Click } : Array.Empty<SoundEffects>(), sounds);
        Assert.Equal(torch ? Array.Empty<(string?, float, bool)>() : new (string?, float, bool)[] { ("No flashlight available", 1f, true) }, _scene.Errors);

        // Makes index 1 count as a change whatever camera an earlier test left in this static.
        CoreEvent_CameraReset.lastCameraIndex = -1;
        CoreEvent_CameraReset.triggerCameraChanged(1, "Front");
        Assert.False(toggle.IsOn);
        Assert.False(TorchManager.GetTorchState());
        // Turning the toggle off can run CycleFlashlight again through ValueChanged, and that pass
        // must not add a second error.
        Assert.True(_scene.Errors.Count <= 1);
    }

    /// <summary>
    /// A running call wins over a selected contact: the same button ends it. With neither, nothing
    /// is raised.
    /// </summary>
    [Theory]
    // contact selected, call in progress, expected
    [InlineData(true, false, "call")]
    [InlineData(true, true, "end")]
    [InlineData(false, true, "end")]
    [InlineData(false, false, "")]
    public void Call_button_calls_the_selected_contact_or_ends_the_running_call(bool selected, bool inCall, string expected)
    {
        var panel = new SceneObject("Call panel");
        var listener = panel.AddComponent<CoreEventCallListenerClass>();
        var call = new SceneObject("Call button", panel).AddComponent<UiEventCallClass>();
        _scene.Frames();
        // Sent after a frame, once the panel's components have had the chance to subscribe.
        ActivityManager.CallStateChanged.Invoke(inCall);
        UiEventCallClass._selectedContact = selected ? new ContactModel { id = "42" } : null;
        var log = new List<string>();
        UiEventCallClass.uiEventCall += c => log.Add("call");
        UiEventCallClass.uiEventEndCall += () => log.Add("end");
        try
        {
            call.triggerCallFunction();
            // The test does not assign callListener; the button finds the one on its parent panel.
            Assert.Same(listener, call.callListener);
            Assert.Equal(expected, string.Join(",", log));
        }
        finally
        {
            // In finally because the contact is static: a failed assertion would otherwise leave
            // it selected for later tests.
            UiEventCallClass._selectedContact = null;
            SceneObject.DestroyImmediate(panel);
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.Android, true)]
    public void Quit_button_never_quits_on_iOS(RuntimePlatform platform, bool quits)
    {
        Application.Platform = platform;
        var quit = new SceneObject("Quit").AddComponent<UiEventQuitClass>();
        var raised = 0;
        UiEventQuitClass.uiEventQuit += () => raised++;
        quit.triggerQuitFunction();
        Assert.Equal(quits ? 1 : 0, raised);
        // The refusal is visible to the user: where no quit is raised, one error is reported
        // instead.
        Assert.Equal(quits ? 0 : 1, _scene.Errors.Count);
    }

    /// <summary>
    /// The answer pairs the static prompter state with the button's own answerState, here 2 and
    /// true. The button sits under the panel's CanvasGroup, so making the group not interactable
    /// blocks it.
    /// </summary>
    [Fact]
    public void Prompter_answer_carries_the_shown_state_and_locks_the_panel()
    {
        var panel = _scene.Box("Prompter", new Rect(0, 0, 100, 50)).AddComponent<CanvasGroup>();
        var yes = _scene.Box("Yes", new Rect(0, 0, 50, 50), panel.Owner).AddComponent<UiEventPrompterClass>();
        yes.answerState = true;
        yes.PrompterPanel = panel;
        var button = yes.Owner.AddComponent<Button>();
        button.Clicked += yes.triggerPrompterFunction;
        CoreEventPrompterListenerClass.prompterState = 2;
        var answers = new List<(int, bool)>();
        UiEventPrompterClass.uiEventPrompter += (s, a) => answers.Add((s, a));
        _scene.Frames();

        _scene.Press(new Vector2(10, 10)); _scene.Release();
        _scene.Press(new Vector2(10, 10)); _scene.Release(); // locked: a second tap does nothing
        Assert.Equal(new[] { (2, true) }, answers);
        Assert.False(panel.Interactable);
        // A plain value that the scene's event clearing does not touch, so it is put back by hand.
        CoreEventPrompterListenerClass.prompterState = 0;
    }

    /// <summary>
    /// The second tap comes about 1.5 s after the first and is ignored; the third comes at about
    /// 2.1 s and goes through. An ignored tap therefore does not restart the lock, which would then
    /// last to about 3.5 s.
    /// </summary>
    [Fact]
    public void Feedback_submit_is_locked_for_two_seconds()
    {
        var obj = _scene.Box("Submit", new Rect(0, 0, 50, 50));
        var feedback = obj.AddComponent<UiEventFeedback>();
        feedback.submitButton = obj.AddComponent<Button>();
        feedback.submitButton.Clicked += feedback.triggerFeedback;
        var sent = 0;
        UiEventFeedback.uiEventFeedback += () => sent++;
        _scene.Frames();

        _scene.Press(new Vector2(10, 10)); _scene.Release();
        _scene.Loop.RunSeconds(1.5, fps: 100);
        _scene.Press(new Vector2(10, 10)); _scene.Release();
        Assert.Equal(1, sent);
        _scene.Loop.RunSeconds(0.6, fps: 100);
        _scene.Press(new Vector2(10, 10)); _scene.Release();
        Assert.Equal(2, sent);
    }
}
