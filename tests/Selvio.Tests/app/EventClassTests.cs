/*
 * Pins down how the static events of the core event classes behave: when a raise reaches nobody,
 * how double subscriptions count, and what happens when the list changes during a raise or from
 * several threads. The tests subscribe handlers, raise through the static Call or trigger method
 * and compare what the handlers recorded. Subscriptions are static and outlive a test, so the
 * tests remove their handlers and the harness is reset before and after.
 */
using QOV.Activities;

public class EventClassTests : IDisposable
{
    // A component an earlier test left in the scene would still be listening to these process-wide events.
    public EventClassTests() => SelvioTests.app.SpineHarness.ResetStatics();

    public void Dispose() => SelvioTests.app.SpineHarness.ResetStatics();

    [Fact]
    public void Prompter_without_listener_announces_nothing()
    {
        int shown = 0;
        ActivityAction<bool> onShow = _ => shown++;
        ActivityManager.ShowMainUi += onShow;
        try
        {
            CoreEventPrompterClass.CallCoreEventPrompter(2, null, null);
            // ShowMainUi has a listener here, yet it stays silent: the prompter call announces the
            // main view only when someone listens to the prompter itself.
            Assert.Equal(0, shown);

            var order = new List<string>();
            CoreEventPrompterClass.coreEventPrompterDelegate onPrompt = (state, _, _) => order.Add("prompt" + state);
            ActivityManager.ShowMainUi += _ => order.Add("main");
            CoreEventPrompterClass.coreEventPrompter += onPrompt;
            CoreEventPrompterClass.CallCoreEventPrompter(2, null, null);
            CoreEventPrompterClass.coreEventPrompter -= onPrompt;
            // The main view is announced first, so a prompter handler can count on it having been
            // raised already.
            Assert.Equal(new[] { "main", "prompt2" }, order);
        }
        finally
        {
            // The second listener is a lambda without a reference to remove it by, so the whole
            // list is cleared, also when an assertion failed.
            ActivityManager.ShowMainUi.RemoveAllListeners();
        }
    }

    [Fact]
    public void Camera_changed_raises_only_changes_and_only_when_heard()
    {
        // The last pair is static, so it is set to a known value that differs from everything
        // triggered below.
        CoreEvent_CameraReset.lastCameraIndex = -1;
        CoreEvent_CameraReset.lastCameraName = "Name unavailable";
        CoreEvent_CameraReset.triggerCameraChanged(1, "Back");
        Assert.Equal(-1, CoreEvent_CameraReset.lastCameraIndex); // nobody listened: pair unchanged

        var seen = new List<(int, string)>();
        CoreEvent_CameraReset.coreEvent_CameraChangedDelegate h = (i, n) => seen.Add((i, n));
        CoreEvent_CameraReset.coreEvent_CameraChanged += h;
        // The unheard trigger above did not store its pair, so the same values still count as a
        // change here. The repeat is dropped, and the third call passes because the index alone
        // differs.
        CoreEvent_CameraReset.triggerCameraChanged(1, "Back");
        CoreEvent_CameraReset.triggerCameraChanged(1, "Back");
        CoreEvent_CameraReset.triggerCameraChanged(2, "Back");
        CoreEvent_CameraReset.coreEvent_CameraChanged -= h;
        Assert.Equal(new[] { (1, "Back"), (2, "Back") }, seen);
    }

    [Fact]
    public void Twice_subscribed_runs_twice_and_one_unsubscribe_leaves_one()
    {
        int calls = 0;
        CoreEventKeypadClass.coreEventKeypadDelegate h = (_, _) => calls++;
        CoreEventKeypadClass.coreEventKeypad += h;
        CoreEventKeypadClass.coreEventKeypad += h;
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        CoreEventKeypadClass.coreEventKeypad -= h;
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        CoreEventKeypadClass.coreEventKeypad -= h;
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        // Two subscriptions give 2 calls, one removal leaves 1 more, and the last raise finds
        // none: 2 + 1 + 0 = 3.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Handler_subscribed_during_a_raise_waits_for_the_next()
    {
        var calls = new List<string>();
        CoreEventNumberCallClass.coreEventNumberCallDelegate late = _ => calls.Add("late");
        // A raise walks the list it read at its start, so a handler added from within it is not
        // reached by that same raise.
        CoreEventNumberCallClass.coreEventNumberCallDelegate first = _ => { calls.Add("first"); CoreEventNumberCallClass.coreEventNumberCall += late; };
        CoreEventNumberCallClass.coreEventNumberCall += first;
        CoreEventNumberCallClass.CallCoreEventNumberCall(true);
        Assert.Equal(new[] { "first" }, calls);
        CoreEventNumberCallClass.coreEventNumberCall -= first;
        CoreEventNumberCallClass.coreEventNumberCall -= late;
        // The single raise added this handler once; removing one that is no longer in the list has
        // no effect.
        CoreEventNumberCallClass.coreEventNumberCall -= late;
    }

    [Fact]
    public void Subscribing_from_worker_threads_keeps_every_subscription()
    {
        long hits = 0;
        // The sixteen delegates share one method and one captured counter, so they compare equal
        // and a removal takes out any one of them. The test therefore checks the number of
        // subscriptions, not which ones remain.
        var handlers = Enumerable.Range(0, 16)
            .Select(_ => new CoreEventPinCodeClass.coreEventPinCodeDelegate(_ => Interlocked.Increment(ref hits))).ToArray();
        Parallel.ForEach(handlers, h =>
        {
            // The 500 pairs cancel out and the add after the loop leaves one per worker. A lost
            // update between threads would show as a count other than 16.
            for (int i = 0; i < 500; i++)
            {
                CoreEventPinCodeClass.coreEventPinCode += h;
                CoreEventPinCodeClass.CallCoreEventPinCode(true); // raises on the worker with the list it read
                CoreEventPinCodeClass.coreEventPinCode -= h;
            }
            CoreEventPinCodeClass.coreEventPinCode += h;
        });
        // The raises inside the loop have already counted, so the counter starts again for the one
        // raise that matters.
        Interlocked.Exchange(ref hits, 0);
        CoreEventPinCodeClass.CallCoreEventPinCode(true);
        Assert.Equal(16, Interlocked.Read(ref hits));
        foreach (var h in handlers) CoreEventPinCodeClass.coreEventPinCode -= h;
    }

    [Fact]
    public void Update_contacts_ignores_an_absent_book()
    {
        int calls = 0;
        Action<XmlAddressbook.AddressBook> h = _ => calls++;
        CoreEventUpdateContactsClass.coreEventUpdateContacts += h;
        CoreEventUpdateContactsClass.CallCoreEventUpdateContacts(null);
        CoreEventUpdateContactsClass.CallCoreEventUpdateContacts(new XmlAddressbook.AddressBook());
        CoreEventUpdateContactsClass.coreEventUpdateContacts -= h;
        // The null book is dropped before any handler runs; only the empty but present book
        // counts.
        Assert.Equal(1, calls);
    }
}
