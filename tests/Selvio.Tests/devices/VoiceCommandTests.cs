/*
 * Drives voice commands, quick contacts and hotkeys through a scripted input source and a manually
 * stepped frame loop, with VoiceCommand.CallBack playing the part of a recognised word. Some tests
 * start the main scene as a chosen platform and device model, others build a bare canvas holding
 * just the controls they need. Controls register their words and react to input as frames run, so
 * a test steps the loop between most changes and their checks. The word dictionary, the input
 * source, the platform and the events are static, so both classes reset shared state when a test
 * ends, and event handlers are removed in finally blocks.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;
using SelvioTests.app;
using SelvioTests.ui;
using XmlAddressbook;
using SelvioTests.diagnostics;

namespace SelvioTests.devices;

/// <summary>Spoken words and hotkeys: the words the main scene's labelled controls register, what a word does, and the quick contacts.</summary>
// These tests play an Android device without the phone stand-in behind the Java bridge: the contacts manager's
// address-book read finds no activity there and its routine ends with the bridge's error.
[LogsError("java.lang.NoClassDefFoundError: engine.android.Player")]
public sealed class VoiceCommandTests : IDisposable
{
    /// <summary>
    /// Shared by Engine.Input and the ScreenPointer, so a click made through the pointer arrives as
    /// input of the running scene.
    /// </summary>
    private readonly ManualInputSource _input = new();
    /// <summary>
    /// Stays null in the tests that build their own canvas with Fixture; Dispose allows for that.
    /// </summary>
    private SpineHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        Engine.Input.Reset();
        SpineHarness.ResetStatics();
        // The canvas tests have no harness to take their objects away, so the scene is emptied
        // here for them.
        Scene.Clear();
    }

    /// <summary>
    /// The platform and model are set in the harness's device callback, and start: false leaves the
    /// start-up to the two frames below. The input source is therefore in place before the first
    /// frame. The harness is kept in _h so that Dispose ends it.
    /// </summary>
    private SpineHarness Device(RuntimePlatform platform, string model)
    {
        Screen.SetSize(1280, 720);
        _h = new SpineHarness(start: false, device: () => (Application.Platform, Application.DeviceModel) = (platform, model));
        Engine.Input.SetSource(_input);
        _h.Loop.RunFrames(2);
        return _h;
    }

    /// <summary>
    /// Shows the main interface, then opens the menu with a real pointer click at the button's
    /// centre. The half seconds give the interface time to change before the next step.
    /// </summary>
    private void OpenMainMenu(SpineHarness h)
    {
        ActivityManager.ShowMainUi.Invoke(true);
        h.Loop.RunSeconds(0.5);
        new ScreenPointer(_input, h.Loop).Click(ScreenPointer.OnScreen(h.S.Shell.MenuButton.Owner).Center);
        h.Loop.RunSeconds(0.5);
    }

    /// <summary>A frame drawn: the layout places the controls where the word's click looks for them (headless loops draw nothing).</summary>
    private static void Drawn() => new UiDrawList().Build(ApproximateTextMeasurer.Instance);

    [Fact]
    public void On_realwear_saying_a_labels_word_clicks_that_control_once_it_shows_and_only_in_its_own_letter_case()
    {
        var h = Device(RuntimePlatform.Android, "RealWear HMT-1");
        Assert.Contains("Call with phone number", VoiceCommand.commandsDict.Keys);
        // The menu is closed: its items do not show (their words are registered when they first show).
        VoiceCommand.CallBack("Settings");
        // Waits before checking, so that a late reaction to the word would be caught as well.
        h.Loop.RunSeconds(0.5);
        Assert.False(h.S.SettingsPage.Page.ActiveInHierarchy);

        OpenMainMenu(h);
        Drawn();
        // Lower case is a different key from the registered "Settings", so the open menu must not
        // react.
        VoiceCommand.CallBack("settings");
        h.Loop.RunSeconds(0.5);
        Assert.False(h.S.SettingsPage.Page.ActiveInHierarchy);
        // Laid out again because frames have run since the last layout, and the word's click goes
        // to where the control then stands.
        Drawn();
        VoiceCommand.CallBack("Settings");
        h.Loop.RunSeconds(0.5);
        Assert.True(h.S.SettingsPage.Page.ActiveInHierarchy);
        // Each word has its badge on the control (the menu went with its choice, so the badge is hidden with it).
        var item = VoiceCommand.commandsDict["Settings"].Single();
        Assert.Equal("Settings", item.tooltip!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
    }

    [Fact]
    public void Off_the_glasses_no_word_is_registered_and_no_badge_is_made()
    {
        var h = Device(RuntimePlatform.LinuxPlayer, "Desktop");
        // The components exist on the desktop too. This also keeps the Assert.All below from
        // passing on an empty list.
        Assert.NotEmpty(h.S.Devices.VoiceCommands);
        Assert.Empty(VoiceCommand.commandsDict);
        Assert.All(h.S.Devices.VoiceCommands, c => Assert.Null(c.tooltip));
        // With the menu open its items are on screen, so a word without effect cannot be put down
        // to a hidden control.
        OpenMainMenu(h);
        VoiceCommand.CallBack("Settings");
        h.Loop.RunSeconds(0.5);
        Assert.False(h.S.SettingsPage.Page.ActiveInHierarchy);
    }

    /// <summary>
    /// Other characters are dropped, not replaced: "Café - Noir" loses its dash and keeps both
    /// blanks around it. A label of punctuation alone gives an empty key.
    /// </summary>
    [Theory]
    [InlineData("Call: Bob!", "Call Bob")]
    [InlineData("Zoom 2x", "Zoom 2x")]
    [InlineData("Caf\u00e9 - Noir", "Caf\u00e9  Noir")]
    [InlineData("...", "")]
    public void A_word_keeps_letters_digits_and_blanks_in_their_case(string label, string key) => Assert.Equal(key, VoiceCommand.Key(label));

    /// <summary>A small interface of its own: a canvas with controls, words registered as on the glasses.</summary>
    private static (SceneObject Canvas, EngineLoop Loop) Fixture()
    {
        // Must come before the settings below, which it could otherwise undo. Clearing
        // RealWear.disabled is what lets words register here without a glasses model.
        SpineHarness.ResetStatics();
        Screen.SetSize(1280, 720);
        RealWear.disabled = false;
        var loop = new EngineLoop(new ManualClock());
        new SceneObject("Event system").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        return (canvas, loop);
    }

    /// <summary>
    /// Makes a 40 by 20 button that answers to the word. Without an action the listener list stays
    /// empty, and the word then clicks the control instead.
    /// </summary>
    private static VoiceCommand Control(SceneObject parent, string word, Vector2 at, Action? action = null)
    {
        var obj = new SceneObject(word, parent);
        ScreenKit.Place(obj, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), at, new Vector2(40, 20));
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var command = obj.AddComponent<VoiceCommand>();
        command.voiceCommand = word;
        if (action != null) command.action.AddListener(action);
        return command;
    }

    [Fact]
    public void A_word_acts_on_every_visible_control_of_it_and_never_under_a_panel_that_is_switched_off()
    {
        var (canvas, loop) = Fixture();
        var acted = new List<string>();
        Control(canvas, "Go", new Vector2(100, 100), () => acted.Add("first"));
        Control(canvas, "Go", new Vector2(300, 100), () => acted.Add("second"));
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<RectTransform>();
        var panelToggle = panel.AddComponent<Toggle>();
        panel.AddComponent<VoiceCommandSelectableRoot>().toggle = panelToggle;
        var hidden = Control(panel, "Go", new Vector2(500, 100), () => acted.Add("under the panel"));
        // Even a control marked alwaysEnable keeps silent while the toggle of the panel above it
        // is off.
        hidden.alwaysEnable = true;
        var list = new SceneObject("List", canvas);
        list.AddComponent<RectTransform>();
        var dropdown = list.AddComponent<Dropdown>();
        // The options become the spoken words of this control in place of its own "Colour", as the
        // checks below show.
        dropdown.Options = ["Red", "Blue"];
        var colours = list.AddComponent<VoiceCommand>();
        (colours.voiceCommand, colours.dropDown) = ("Colour", dropdown);
        colours.action.AddListener(() => acted.Add("colours"));
        loop.RunFrames(2);

        // No frame runs between this and the word, so the toggle is judged when the word is
        // spoken, not when it was registered.
        panelToggle.IsOn = false;
        VoiceCommand.CallBack("Go");
        Assert.Equal(["first", "second"], acted);
        Assert.False(VoiceCommand.commandsDict.ContainsKey("Colour"));
        VoiceCommand.CallBack("Blue");
        Assert.Equal("colours", acted[^1]);
        // Switching the panel back on is enough: the third control acts again without registering
        // anew.
        panelToggle.IsOn = true;
        acted.Clear();
        VoiceCommand.CallBack("Go");
        Assert.Equal(["first", "second", "under the panel"], acted);
        // A word nobody registered is passed over without an exception, and the count stays at the
        // three actions before it.
        VoiceCommand.CallBack("Unknown");
        Assert.Equal(3, acted.Count);
    }

    [Fact]
    public void Without_an_action_the_word_clicks_the_controls_centre_kept_on_the_screen()
    {
        var (canvas, loop) = Fixture();
        var cursorObject = new SceneObject("Cursor", canvas);
        cursorObject.AddComponent<RectTransform>();
        cursorObject.AddComponent<VirtualCursor>();
        // 40 wide around x = 1, so the button reaches past the left edge of the screen.
        var edge = Control(canvas, "Edge", new Vector2(1, 300));
        var clicks = 0;
        edge.GetComponent<Button>()!.Clicked += () => clicks++;
        loop.RunFrames(2);
        // Registration and visibility are checked first, so that a failure there is not mistaken
        // for a misplaced click.
        Assert.True(VoiceCommand.commandsDict.ContainsKey("Edge"), string.Join(",", VoiceCommand.commandsDict.Keys));
        Assert.True(edge.IsVisible());
        VoiceCommand.CallBack("Edge");
        Assert.Equal(new Vector3(0, 300, 0), UiEventTapDetectionClass.mousePosition);
        // The word sets the pointer position at once, but the click itself needs frames to go
        // through; three of them must give one click, not several.
        loop.RunFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void On_realwear_the_downloaded_address_book_fills_the_quick_contacts_under_the_home_card_whose_press_calls_after_a_yes_and_Help_shows_the_words()
    {
        var h = Device(RuntimePlatform.Android, "RealWear HMT-1");
        // Set by hand, since this test goes through no login.
        h.S.Initialization._isLoggedin = true;
        var strip = h.S.Devices.QuickContacts;
        h.Loop.RunSeconds(0.5);
        // The strip itself already shows; its buttons stay off until there are contacts to fill
        // them.
        Assert.True(strip.strip!.ActiveInHierarchy);
        Assert.DoesNotContain(strip.buttons, b => b.Owner.ActiveSelf);

        // The contacts download's reply, as the server sends it: its shared group first, each contact once.
        h.S.Contacts.FillContacts(contacts.AddressBookFixtures.Full, null);
        h.Loop.RunSeconds(0.5);
        Assert.Equal(["Eve Zeta", "Bea Beta"], strip.names.Take(2).Select(n => n.Text));
        Assert.All(strip.buttons, b => Assert.True(b.Owner.ActiveSelf));
        Assert.Contains("Eve Zeta", VoiceCommand.commandsDict.Keys);

        ContactModel? called = null;
        UiEventCallClass.uiEventCallDelegate call = c => called = c;
        // A static event, so the handler has to come off in the finally block or it would outlive
        // this test.
        UiEventCallClass.uiEventCall += call;
        var pointer = new ScreenPointer(_input, h.Loop);
        try
        {
            Drawn();
            // The second button belongs to Bea Beta, whose id is the "20" expected below. The
            // press itself only opens the prompt; the call follows the accept button.
            pointer.Click(ScreenPointer.OnScreen(strip.buttons[1].Owner).Center);
            h.Loop.RunSeconds(0.5);
            Assert.Equal("Call to Bea Beta", h.S.Screens.Prompter.prompterMessage!.Text);
            Drawn();
            pointer.Click(ScreenPointer.OnScreen(h.S.Screens.Accept.Owner).Center);
            h.Loop.RunSeconds(0.5);
            Assert.Equal("20", called?.id);
        }
        finally
        {
            UiEventCallClass.uiEventCall -= call;
        }

        // "Help": every badge of a word on screen plays its highlight.
        Drawn();
        // Badges on hidden controls are left out. Distinct is needed because one control can stand
        // under several words, as a dropdown does with its options.
        var badges = VoiceCommand.commandsDict.Values.SelectMany(l => l).Where(c => c.tooltip is { ActiveInHierarchy: true }).Distinct().ToList();
        Assert.Contains(badges, c => c.Owner == strip.buttons[0].Owner);
        // None plays beforehand, so the highlights seen after the click come from Help.
        Assert.DoesNotContain(badges, c => c.animator?.IsPlaying == true);
        pointer.Click(ScreenPointer.OnScreen(h.S.Devices.Help.Owner).Center);
        h.Loop.RunFrames(2);
        Assert.NotEmpty(badges);
        Assert.All(badges, c => Assert.True(c.animator?.IsPlaying, c.Owner.Name + "'s badge did not play"));
    }

    [Fact]
    public void Quick_contacts_come_from_the_address_book_once_each_and_a_yes_to_the_prompt_calls_the_contact()
    {
        var h = Device(RuntimePlatform.Android, "RealWear HMT-1");
        static ContactModel C(string id, string first) => new() { id = id, firstName = first, lastName = "Lee" };
        static PrivateGroups G(params ContactModel[] users) => new() { Group = [new Group { User = users.ToList() }] };
        // Contact 1 is in both groups. The shared group gives 1 and 2 first, then the private
        // group adds 3 and its repeated 1 is skipped.
        var book = new AddressBook { Groups = new Groups { PrivateGroups = G(C("3", "Cy"), C("1", "Al")), SharedGroups = G(C("1", "Al"), C("2", "Bo")) } };
        CoreEventUpdateContactsClass.CallCoreEventUpdateContacts(book);
        var realWear = h.S.Devices.RealWear;
        Assert.Equal(["1", "2", "3"], realWear.contacts.Select(c => c.id));

        var prompts = new List<(int, string?, string?)>();
        CoreEventPrompterClass.coreEventPrompter += Record;
        ContactModel? called = null;
        UiEventCallClass.uiEventCallDelegate call = c => called = c;
        UiEventCallClass.uiEventCall += call;
        try
        {
            // Index 1 is contact 2, Bo Lee. Calling raises a prompt and waits; the contact goes
            // out on uiEventCall after the yes.
            realWear.Call(realWear.contacts[1]);
            Assert.Equal((2, "Call", "Call to Bo Lee"), prompts[^1]);
            UiEventPrompterClass.Raise_uiEventPrompter(7, true);
            Assert.Equal("2", called?.id);
            // The yes also raises a prompter event with state 0, after the state 2 that opened the
            // prompt.
            Assert.Equal(0, prompts[^1].Item1);
            called = null;
            UiEventPrompterClass.Raise_uiEventPrompter(7, true); // answered once: a later answer is someone else's
            Assert.Null(called);
        }
        finally
        {
            CoreEventPrompterClass.coreEventPrompter -= Record;
            UiEventCallClass.uiEventCall -= call;
        }

        // Turns the texts into plain strings as the event arrives, so the recorded tuples can be
        // compared by value.
        void Record(int state, UserFacingText? header, UserFacingText? message) => prompts.Add((state, header?.TextForDisplay(), message?.TextForDisplay()));
    }
}

/// <summary>A hotkey fires its control when the last of its keys goes down with the others held, and never while a text field is typed into.</summary>
public sealed class HotkeyTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    /// <summary>
    /// Time stands on a manual clock, so a key is seen in exactly the frames a test runs.
    /// </summary>
    private readonly EngineLoop _loop = new(new ManualClock());

    public HotkeyTests()
    {
        SpineHarness.ResetStatics();
        Engine.Input.SetSource(_input);
        // The tests need a current event system: whether a text field has the focus is read from
        // its selection.
        new SceneObject("Event system").AddComponent<EventSystem>();
    }

    public void Dispose()
    {
        Engine.Input.Reset();
        // The editor case below switches this on, and the next test must not start with it.
        Application.IsEditor = false;
        SpineHarness.ResetStatics();
    }

    /// <summary>
    /// One key and one frame at a time, so the hotkey can tell which key went down last.
    /// </summary>
    private void Down(KeyCode key)
    {
        _input.Press(key);
        _loop.RunFrames(1);
    }

    /// <summary>
    /// Releases the keys together and runs a single frame, so the next press counts as new.
    /// </summary>
    private void Up(params KeyCode[] keys)
    {
        foreach (var key in keys) _input.Release(key);
        _loop.RunFrames(1);
    }

    [Fact]
    public void Control_S_fires_when_S_goes_down_last_and_the_editor_reads_it_as_Shift_S()
    {
        var obj = new SceneObject("Save");
        var button = obj.AddComponent<Button>();
        var toggleObject = new SceneObject("Switch");
        var toggle = toggleObject.AddComponent<Toggle>();
        // Starts switched off, so that the hotkey's effect on it can be seen next to the button's
        // click.
        toggle.IsOn = false;
        var fired = 0;
        button.Clicked += () => fired++;
        var hotkey = obj.AddComponent<Hotkey>();
        (hotkey.hotkey, hotkey.button, hotkey.toggle) = ([KeyCode.LeftControl, KeyCode.S], button, toggle);
        _loop.RunFrames(1);

        Down(KeyCode.LeftControl);
        Down(KeyCode.S);
        Assert.Equal(1, fired);
        Assert.True(toggle.IsOn);
        // Two more frames with both keys down must not raise the count.
        _loop.RunFrames(2); // held: fires once
        Up(KeyCode.S, KeyCode.LeftControl);
        Assert.Equal(1, fired);

        // The same two keys in the other order: Control arrives last, but S ends the list, so
        // nothing fires.
        Down(KeyCode.S);
        Down(KeyCode.LeftControl); // the last key of the list must be the one that goes down
        Up(KeyCode.S, KeyCode.LeftControl);
        Assert.Equal(1, fired);

        Application.IsEditor = true;
        // One frame in the editor is enough for the component to rewrite its own key list, with
        // the left Shift in place of the left Control.
        _loop.RunFrames(1);
        Assert.Equal([KeyCode.LeftShift, KeyCode.S], hotkey.hotkey);
        Down(KeyCode.LeftShift);
        Down(KeyCode.S);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_focused_text_field_keeps_the_keys_and_the_label_shows_them()
    {
        var obj = new SceneObject("Mute");
        var button = obj.AddComponent<Button>();
        var caption = new SceneObject("Text", obj).AddComponent<Label>();
        caption.Text = "Mute";
        var command = obj.AddComponent<VoiceCommand>();
        // Links the label to the command; the hotkey then appends its keys in brackets, by key
        // name with blanks between: "Mute" becomes "Mute (LeftControl M)".
        command.commandName = caption;
        var fired = 0;
        button.Clicked += () => fired++;
        var hotkey = obj.AddComponent<Hotkey>();
        (hotkey.hotkey, hotkey.button) = ([KeyCode.LeftControl, KeyCode.M], button);
        var field = new SceneObject("Field").AddComponent<InputField>();
        _loop.RunFrames(1);
        Assert.Equal("Mute (LeftControl M)", caption.Text);

        // With the field selected, the same keys that fire further down must leave the button
        // alone.
        EventSystem.Current!.SetSelected(field.Owner);
        Down(KeyCode.LeftControl);
        Down(KeyCode.M);
        Up(KeyCode.M, KeyCode.LeftControl);
        Assert.Equal(0, fired);
        // Clearing the selection is the one thing that changes between the two attempts, so the
        // focus alone explains the difference.
        EventSystem.Current.SetSelected(null);
        Down(KeyCode.LeftControl);
        Down(KeyCode.M);
        Assert.Equal(1, fired);
    }
}
