/*
 * Tests the timing of the error toast, the notification queue and the prompter without real
 * waiting. The constructor builds the message screens on a manual clock, and RunTo moves that
 * clock on frame by frame. The timing theories share one pattern: a script of timed events and a
 * script of timed checks are merged, each event being sent at its own time before the first check
 * at or after it. Prompter state and the answer event are static, so setup and Dispose both have
 * to handle them.
 */
using Engine;

namespace SelvioTests.ui;

/// <summary>The error toast, the notification queue and the prompter on a manual clock, as the screens build them.</summary>
public sealed class MessageScreensTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly Screens _screens;
    /// <summary>
    /// Each answer the prompter raises, in order, as the prompt's state and whether it was yes; a
    /// second answer to one prompt would show up as an extra entry.
    /// </summary>
    private readonly List<(int, bool)> _answers = new();

    public MessageScreensTests()
    {
        _loop = new EngineLoop(_clock);
        _screens = ScreensWiring.BuildMessages(new SceneObject("UI"));
        // The state is static and could still hold another test's prompt, so it is zeroed before
        // the first frame.
        CoreEventPrompterListenerClass.prompterState = 0;
        UiEventPrompterClass.uiEventPrompter += OnAnswer;
        // One frame runs with the clock still at zero, so script times count from an already
        // stepped scene.
        _loop.Step();
    }

    public void Dispose()
    {
        // The event is static: without this, the finished test's instance would stay referenced
        // and go on recording answers.
        UiEventPrompterClass.uiEventPrompter -= OnAnswer;
        CoreEventPrompterListenerClass.prompterState = 0;
        Scene.Clear();
    }

    private void OnAnswer(int state, bool yes) => _answers.Add((state, yes));

    /// <summary>Runs the frame loop in 0.1 s frames up to the given time since the test began.</summary>
    private double _now;
    /// <summary>
    /// Time only moves forward, in whole frames: RunTo(0.05) from zero runs one frame and ends at
    /// 0.1, and a time already reached runs none. The 1e-9 absorbs rounding, since ten additions of
    /// 0.1 give slightly less than 1 and would otherwise cost an eleventh frame.
    /// </summary>
    private void RunTo(double seconds)
    {
        while (_now < seconds - 1e-9)
        {
            _clock.Advance(0.1);
            _now += 0.1;
            _loop.Step();
        }
    }

    private static UserFacingText T(string text) => new(text);

    // Each script: (time, text or null for an event without a message, duration); then (time, what is shown).
    public static TheoryData<string, (double At, string? Text, float Duration)[], (double At, string Shown)[]> ErrorScripts => new()
    {
        { "a newer error outlives the older one's timer",
            new[] { (0.0, (string?)"first", 5f), (2.0, "second", 5f) },
            new[] { (1.0, "first"), (4.9, "second"), (5.5, "second"), (6.9, "second"), (7.2, "") } },
        { "duration 0 stays until the next event clears it",
            new[] { (0.0, (string?)"stays", 0f), (30.0, null, 0f) },
            new[] { (29.0, "stays"), (30.2, "") } },
        { "duration 0 stays until replaced",
            new[] { (0.0, (string?)"stays", 0f), (10.0, "next", 1f) },
            new[] { (9.9, "stays"), (10.5, "next"), (11.2, "") } },
    };

    /// <summary>
    /// In the first script "second" arrives at 2 s with 5 s to live. The check at 5.5 s is past the
    /// end of the first message's timer at 5 s, and the one at 7.2 s is past its own at 7 s.
    /// </summary>
    [Theory, MemberData(nameof(ErrorScripts))]
    public void Error_toast_timing(string _, (double At, string? Text, float Duration)[] events, (double At, string Shown)[] checks)
    {
        var pending = new Queue<(double At, string? Text, float Duration)>(events);
        foreach (var (at, shown) in checks)
        {
            // Events must be listed in rising time, because only the head of the queue is looked
            // at. An event later than the last check would never be sent.
            while (pending.Count > 0 && pending.Peek().At <= at)
            {
                var e = pending.Dequeue();
                RunTo(e.At);
                CoreEventErrorClass.CallCoreEventError(e.Text == null ? null : T(e.Text), e.Duration, true);
            }
            RunTo(at);
            Assert.Equal(shown, _screens.Error.ShownText);
        }
        // Each event with a text plays the sound once; the one without a message only clears the
        // toast and adds nothing.
        Assert.Equal(events.Count(e => e.Text != null), _screens.Error.messageAudio!.PlayCount);
    }

    /// <summary>
    /// The letters run through the alphabet repeatedly, so a cut at the wrong place changes the
    /// text. The queued form keeps 57 characters plus three dots, 60 in all.
    /// </summary>
    private static readonly string Long75 = string.Concat(Enumerable.Range(0, 75).Select(i => (char)('a' + i % 26)));

    /// <summary>
    /// Checks leave some room after each change, as turns end on frames: with turns of 2 s, "two"
    /// is looked for at 2.3 s and "three" at 4.4 s. In the last script "now" ends the turn of
    /// "queued a" at 1 s, and its remaining 4 s are dropped: "queued b" is showing at 2.3 s.
    /// </summary>
    public static TheoryData<string, (double At, string Text, float Duration, bool Queue)[], (double At, string Shown)[]> NotificationScripts => new()
    {
        { "three queued messages take their turns of 2 s",
            new[] { (0.0, "one", 2f, true), (0.0, "two", 2f, true), (0.0, "three", 2f, true) },
            new[] { (1.9, "one"), (2.3, "two"), (3.9, "two"), (4.4, "three"), (6.6, "") } },
        { "a queued text of 75 characters is cut to 57 and an ellipsis",
            new[] { (0.0, Long75, 3f, true) },
            new[] { (1.0, Long75[..57] + "...") } },
        { "the same text sent at once is shown whole",
            new[] { (0.0, Long75, 3f, false) },
            new[] { (1.0, Long75), (3.2, "") } },
        { "a queued message of duration 0 is replaced at once by the next",
            new[] { (0.0, "zero", 0f, true), (0.0, "three seconds", 3f, true) },
            new[] { (0.05, "three seconds"), (2.9, "three seconds"), (3.3, "") } },
        { "the last queued message of duration 0 stays",
            new[] { (0.0, "stays", 0f, true) },
            new[] { (20.0, "stays") } },
        { "an immediate message ends the queued one's turn; the queue goes on after it",
            new[] { (0.0, "queued a", 5f, true), (0.0, "queued b", 2f, true), (1.0, "now", 1f, false) },
            new[] { (0.5, "queued a"), (1.5, "now"), (2.3, "queued b"), (4.5, "") } },
    };

    [Fact]
    public void An_empty_immediate_notification_takes_the_toast_away_instead_of_leaving_an_empty_strip()
    {
        // Duration 0 sets no end, so the text is still there at 1 s and only the empty message can
        // remove it.
        CoreEventNotificationClass.CallCoreEventNotification(T("Calling Bea Beta"), 0, false);
        RunTo(1);
        Assert.Equal("Calling Bea Beta", _screens.Notification.ShownText);
        // What the call's end sends when an outgoing call is cancelled.
        CoreEventNotificationClass.CallCoreEventNotification(T(""), 0, false);
        RunTo(2);
        // An empty text alone could leave a blank strip on screen, so both the alpha and the
        // active flag are checked.
        Assert.Equal(0, _screens.Notification.notificationCanvasGroup!.Alpha);
        Assert.False(_screens.Notification.notificationCanvasGroup.Owner.ActiveSelf);
    }

    [Theory, MemberData(nameof(NotificationScripts))]
    public void Notification_toast_and_queue_timing(string _, (double At, string Text, float Duration, bool Queue)[] events, (double At, string Shown)[] checks)
    {
        var pending = new Queue<(double At, string Text, float Duration, bool Queue)>(events);
        foreach (var (at, shown) in checks)
        {
            while (pending.Count > 0 && pending.Peek().At <= at)
            {
                var e = pending.Dequeue();
                // Events with the same time are sent back to back with no frame between them, so
                // the queue holds them all before the first one's turn can run out.
                RunTo(e.At);
                CoreEventNotificationClass.CallCoreEventNotification(T(e.Text), e.Duration, e.Queue);
            }
            RunTo(at);
            Assert.Equal(shown, _screens.Notification.ShownText);
        }
    }

    /// <summary>
    /// Each row ends with the number of rings expected by its last check. A replaced prompt leaves
    /// state 0 during the 0.5 s wait, while its header text remains: at 1.2 s the state is 0 and
    /// the header still "consent". In the third script the check at 2.0 s lies beyond 1.5 s, when
    /// the dropped "delete note" would have appeared.
    /// </summary>
    public static TheoryData<string, (double At, int State, string Header)[], (double At, int State, string Header)[], int> PrompterScripts => new()
    {
        { "a delete prompt replaces a consent prompt 0.5 s later",
            new[] { (0.0, 1, "consent"), (1.0, 5, "delete note") },
            new[] { (0.5, 1, "consent"), (1.2, 0, "consent"), (1.6, 5, "delete note") }, 0 },
        { "an incoming call replaces a consent prompt and rings",
            new[] { (0.0, 1, "consent"), (1.0, 2, "incoming call") },
            new[] { (1.2, 0, "consent"), (1.6, 2, "incoming call") }, 1 },
        { "a prompt shown during the wait drops the waiting one and keeps its texts",
            new[] { (0.0, 1, "consent"), (1.0, 5, "delete note"), (1.1, 6, "delete notebook") },
            new[] { (1.3, 6, "delete notebook"), (2.0, 6, "delete notebook") }, 0 },
        { "state 0 hides the prompt",
            new[] { (0.0, 3, "feedback"), (1.0, 0, "") },
            new[] { (0.5, 3, "feedback"), (1.1, 0, "feedback") }, 0 },
        // The ring repeats every 2 s while the incoming call can be answered: at 0 and 2 s here.
        { "an unknown state changes nothing",
            new[] { (0.0, 2, "incoming call"), (1.0, 9, "nonsense") },
            new[] { (2.0, 2, "incoming call") }, 2 },
        { "the ring repeats while the incoming-call prompt shows and stops with it",
            new[] { (0.0, 2, "incoming call"), (5.0, 0, "") },
            new[] { (4.9, 2, "incoming call"), (9.0, 0, "incoming call") }, 3 },
    };

    [Theory, MemberData(nameof(PrompterScripts))]
    public void Prompter_replacement(string _, (double At, int State, string Header)[] events, (double At, int State, string Header)[] checks, int rings)
    {
        var pending = new Queue<(double At, int State, string Header)>(events);
        foreach (var (at, state, header) in checks)
        {
            while (pending.Count > 0 && pending.Peek().At <= at)
            {
                var e = pending.Dequeue();
                RunTo(e.At);
                // An empty header is passed as null, and the checks expect the previous header
                // text to remain after it.
                CoreEventPrompterClass.CallCoreEventPrompter(e.State, e.Header == "" ? null : T(e.Header), T(e.Header + " message"));
            }
            RunTo(at);
            Assert.Equal(state, CoreEventPrompterListenerClass.prompterState);
            // The static state and the visible panel must agree at every check: shown exactly when
            // the state is not 0.
            Assert.Equal(state != 0, _screens.Prompter.Shown);
            Assert.Equal(header, _screens.Prompter.prompterHeader!.Text);
        }
        // Rings are counted up to the last check. A call shown from 0 to 5 s rings at 0, 2 and 4
        // s, and the count must still be 3 at 9 s.
        Assert.Equal(rings, _screens.Prompter.ringSound!.PlayCount);
        // The ring's volume is its source's: the level it plays at.
        if (rings > 0) Assert.Equal(0.05f, _screens.Prompter.ringSoundRerouter!.asource!.volume);
    }

    [Theory]
    [InlineData(2, "Answer", "Decline", "Enter: answer    Esc: decline")]
    [InlineData(5, "Yes", "No", "Enter: yes    Esc: no")]
    public void The_prompts_answers_have_their_words_and_a_call_its_own_two_icons(int state, string yes, string no, string keys)
    {
        CoreEventPrompterClass.CallCoreEventPrompter(state, T("header"), T("message"));
        RunTo(0.5);
        var p = _screens.Prompter;
        Assert.Equal((yes, no, keys), (p.acceptLabel!.Text, p.rejectLabel!.Text, p.keysHint!.Text));
        // Accept and reject must be told apart by their pictures too, in both states tested.
        Assert.NotSame(p.acceptIconOFF!.Sprite, p.rejectIconOFF!.Sprite);
    }

    [Theory]
    [InlineData("click accept", true)]
    [InlineData("click reject", false)]
    [InlineData("enter", true)]
    [InlineData("escape", false)]
    public void The_incoming_call_prompt_is_answered_once_by_mouse_or_keyboard(string how, bool yes)
    {
        var keys = new ManualInputSource();
        // The input source is shared by everything that reads Input, so the finally block resets
        // it even when an assert fails.
        Input.SetSource(keys);
        try
        {
            CoreEventPrompterClass.CallCoreEventPrompter(2, T("Incoming call"), T("Ada is calling"));
            RunTo(0.3);
            Assert.Same(UiArt.Phone, _screens.Prompter.acceptIconOFF!.Sprite!.Texture);
            // The same answer is given twice, yet only one may be recorded.
            for (var i = 0; i < 2; i++)
            {
                switch (how)
                {
                    case "click accept": _screens.Accept.OnPointerClick(new Engine.UI.PointerEventData()); break;
                    case "click reject": _screens.Reject.OnPointerClick(new Engine.UI.PointerEventData()); break;
                    default:
                        // Press and release each get a frame of their own, so the second round
                        // counts as a new key press and not as a key still held down.
                        keys.Press(how == "enter" ? KeyCode.Return : KeyCode.Escape);
                        RunTo(_now + 0.1);
                        keys.Release(how == "enter" ? KeyCode.Return : KeyCode.Escape);
                        RunTo(_now + 0.1);
                        break;
                }
            }
            // The panel stops taking answers after the first until it shows the next prompt.
            Assert.Equal(new[] { (2, yes) }, _answers);
        }
        finally
        {
            Input.Reset();
        }
    }
}
