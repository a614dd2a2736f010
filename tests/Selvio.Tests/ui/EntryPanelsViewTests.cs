/*
 * Opens one entry form per test by raising a static CoreEvent, feeds it scripted keys or clicks
 * frame by frame, and checks two results: what the view shows and what the form reports through
 * the static UiEvents. The handlers turn each report into a line of text in a list, so a test
 * compares the whole sequence of submissions, and an empty list proves a refusal. Input source,
 * scene, layout measurer and events are all static, so each test must undo its changes and two
 * tests running at once would disturb each other. An opening event is followed by a loop step
 * before the screen is read.
 */
using Engine;

namespace SelvioTests.ui;

/// <summary>The keypad and the forms typed into from the keyboard, through the entry view and its components.</summary>
public sealed class EntryPanelsViewTests : IDisposable
{
    private readonly EntryViewHarness _h = new();
    /// <summary>
    /// Reports in the order they were raised, as a kind followed by its arguments. Comparing the
    /// whole list also catches a form that submits twice.
    /// </summary>
    private readonly List<string> _raised = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with its own harness and an
    /// empty list. The harness is a field initialiser and therefore exists before these
    /// subscriptions.
    /// </summary>
    public EntryPanelsViewTests()
    {
        UiEventRegisterClass.uiEventRegister += OnRegister;
        UiEventNumberCallClass.uiEventNumberCall += OnCall;
        UiEventPinCodeClass.uiEventPinCode += OnPin;
        UiEventEmailEntryClass.UiEvent_EmailEntry += OnEmail;
        UiEventNameEntryClass.uiEventNameEntry += OnName;
    }

    /// <summary>
    /// The events are static and outlive the instance: a handler left on them would keep this
    /// test's list alive and go on recording during later tests. Every subscription of the
    /// constructor needs its counterpart here.
    /// </summary>
    public void Dispose()
    {
        UiEventRegisterClass.uiEventRegister -= OnRegister;
        UiEventNumberCallClass.uiEventNumberCall -= OnCall;
        UiEventPinCodeClass.uiEventPinCode -= OnPin;
        UiEventEmailEntryClass.UiEvent_EmailEntry -= OnEmail;
        UiEventNameEntryClass.uiEventNameEntry -= OnName;
        _h.Dispose();
    }

    private void OnRegister(string n) => _raised.Add("register " + n);
    private void OnCall(string n) => _raised.Add("call " + n);
    /// <summary>
    /// The bool is written as .NET formats it, "True" or "False" with a capital, which is why the
    /// expected strings spell it so.
    /// </summary>
    private void OnPin(string c, int ctx, bool cancel) => _raised.Add($"pin {c} {ctx} {cancel}");
    private void OnEmail(string e, bool cancel) => _raised.Add($"email {e} {cancel}");
    private void OnName(string f, string l) => _raised.Add($"name {f}|{l}");

    /// <summary>
    /// Runs two loop steps, one with the keys down and one after their release, so the same key can
    /// be pressed anew in the next call.
    /// </summary>
    private void Frame(string typed = "", params KeyCode[] keys) => _h.Frame(typed, keys);

    /// <summary>
    /// Fails the test when no form is shown, so callers need no null check of their own. The texts
    /// come in field order, for example number then country code, or first then last name.
    /// </summary>
    private (string Title, string[] Texts) Screen()
    {
        var shown = _h.View.Shown;
        Assert.NotNull(shown);
        return (shown.Title, shown.Fields.Select(f => f.text).ToArray());
    }

    /// <summary>
    /// The backspace takes the 8 off, leaving 0151234567. On submission the leading 0 gives way to
    /// the country code: +49 and 151234567 make +49151234567. The fields still show the text as
    /// typed until then.
    /// </summary>
    [Fact]
    public void Own_number_typed_with_backspace_and_tab_to_the_country_code_registers_normalised()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        _h.Loop.Step();
        Assert.Equal("Verify your phone number", Screen().Title);
        Assert.Equal("Example: 123456789", _h.View.Shown!.Hint);

        Frame("01512345678");
        Frame(keys: KeyCode.Backspace);
        Frame(keys: KeyCode.Tab);
        Frame("+49");
        Assert.Equal(new[] { "0151234567", "+49" }, Screen().Texts);
        Assert.Empty(_raised);
        Frame(keys: KeyCode.Return);
        Assert.Equal(new[] { "register +49151234567" }, _raised);
    }

    /// <summary>
    /// Guards the order within a frame: characters must reach the field before Enter is handled.
    /// Were Enter taken first, the form would see just +4915 instead of +49151234567.
    /// </summary>
    [Fact]
    public void Text_typed_in_the_frame_of_enter_is_submitted_with_it()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        _h.Loop.Step();
        Frame("+4915");
        Frame("1234567", KeyCode.Return);
        Assert.Equal(new[] { "register +49151234567" }, _raised);
    }

    /// <summary>
    /// The state that opens the keypad comes back as the second argument of the report, so a
    /// listener can tell an SMS code (2) from an e-mail code (3).
    /// </summary>
    [Theory]
    [InlineData(2, "Submit SMS code", "pin 12345 2 False")]
    [InlineData(3, "Submit EMAIL code", "pin 12345 3 False")]
    public void Code_keypad_submits_the_typed_code_with_its_state(int state, string title, string raised)
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, state);
        _h.Loop.Step();
        Assert.Equal(title, Screen().Title);
        Frame("1234");
        Frame(keys: KeyCode.Return);
        Assert.Empty(_raised); // four characters are refused
        _h.Clock.Advance(2);
        // The refused 1234 was kept in the field, so this one digit completes it to 12345 and the
        // same frame's Enter submits it.
        Frame("5", KeyCode.Return);
        Assert.Equal(new[] { raised }, _raised);
    }

    [Fact]
    public void Reopened_code_keypad_starts_empty_and_a_closed_one_shows_nothing()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _h.Loop.Step();
        Frame("54321");
        // A refused code: the manager closes the keypad and asks again.
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        // No frame runs between closing and reopening, so the emptying must not depend on the view
        // having seen the keypad closed.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _h.Loop.Step();
        Assert.Equal(new[] { "" }, Screen().Texts);

        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        Frame("99", KeyCode.Return);
        Assert.Null(_h.View.Shown);
        // Read from the panel itself, as the view has no shown form to ask. Keys typed after the
        // close must neither reach the hidden field nor submit it.
        Assert.Equal("", _h.Panels.PinCode.numberField.text);
        Assert.Empty(_raised);
    }

    /// <summary>
    /// In the second case Adx loses its x and gains an a, giving Ada, and Alphaa loses its last a
    /// after the Tab. In the third, the first Tab leaves the first name empty and the second wraps
    /// round from the last name back to it.
    /// </summary>
    [Theory]
    [InlineData("Ada\tAlpha", new[] { "Ada", "Alpha" })]
    [InlineData("Adx\ba\tAlphaa\b", new[] { "Ada", "Alpha" })]
    [InlineData("\tAlpha\tAda", new[] { "Ada", "Alpha" })]
    public void Keys_typed_faster_than_the_frames_go_to_the_field_focused_when_each_came(string keys, string[] texts)
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        // All keys are queued before a single step, Tabs and backspaces among them, so the form
        // has to replay them in order. Using Frame with separate calls would spread them over
        // several frames and miss the case.
        _h.Keys.TypeKeys(keys);
        _h.Loop.Step();
        Assert.Equal(texts, Screen().Texts);
    }

    /// <summary>
    /// The exclamation mark and the apostrophe are dropped while the ë and the hyphen stay, so
    /// O'Brien becomes OBrien already in the field.
    /// </summary>
    [Fact]
    public void Name_form_cleans_as_typed_tabs_to_the_last_name_and_submits_once()
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        Frame("Zoë-Ann!");
        Frame(keys: KeyCode.Return);
        Assert.Empty(_raised); // no last name yet
        Frame(keys: KeyCode.Tab);
        Frame("O'Brien");
        Assert.Equal(new[] { "Zoë-Ann", "OBrien" }, Screen().Texts);
        Frame(keys: KeyCode.Return);
        Assert.Equal(new[] { "name Zoë-Ann|OBrien" }, _raised);

        // Submitted: the form takes no more input until it is shown again.
        Frame("x", KeyCode.Return);
        Assert.Equal(new[] { "Zoë-Ann", "OBrien" }, Screen().Texts);
        Assert.Single(_raised);
        CoreEventNameEntryClass.CallCoreEventNameEntry(false);
        _h.Loop.Step();
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        // Unlike the code keypad, the name form keeps its texts when shown again, and the focus is
        // back on the first name: the x lands at its end.
        Frame("x");
        Assert.Equal(new[] { "Zoë-Annx", "OBrien" }, Screen().Texts);
    }

    [Fact]
    public void A_character_a_name_cannot_hold_is_dropped_and_said_and_spaces_around_a_name_go()
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        Frame();
        // The emoji is one code point but two UTF-16 chars, and neither half may remain in the
        // name.
        Frame("Cem\U0001F600");
        Assert.Equal(["Cem", ""], Screen().Texts);
        Assert.Equal(UiEventNameEntryClass.NameCharactersRefusal, _h.View.MessageText);
        // A space is an accepted key, so it clears the refusal. It also leaves a space after Cem
        // that the submitted name must not have.
        Frame(" ");
        Assert.Equal("", _h.View.MessageText);
        Frame(keys: KeyCode.Tab);
        Frame(" Gamma ");
        Click("Next");
        Assert.Equal(["name Cem|Gamma"], _raised);
    }

    [Fact]
    public void A_name_longer_than_its_box_shows_its_end_and_the_caret_while_typed_and_its_start_once_left()
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        // Six times 25 letters, to be wider than the box.
        var name = string.Concat(Enumerable.Repeat("Abcdefghijklmnopqrstuvwxy", 6)); // 150 letters
        Frame(name);
        var (typed, box) = Row(name + EntryPanelsView.Caret);
        Assert.True(typed.Rect.X < box.X, "the long name does not run left of its box");
        // Measured in pixels: the end of the line may lie up to 1 inside the right edge, and the
        // 0.01 beyond it allows for float rounding.
        Assert.InRange(typed.Rect.XMax, box.XMax - 1, box.XMax + 0.01f); // the caret at the right edge, in view

        Frame(keys: KeyCode.Tab);
        // Looked up without the caret, so this also fails if the field that was left still draws
        // one.
        var (left, leftBox) = Row(name);
        Assert.Equal(leftBox.X, left.Rect.X, 2);
    }

    /// <summary>
    /// Guards against idle work: an open form must not write to the UI or measure text in frames
    /// where nothing happened, yet must still react to a key and to the passing of time.
    /// </summary>
    [Fact]
    public void An_open_form_left_alone_sets_and_measures_nothing_yet_shows_each_key_and_the_end_of_a_refusal()
    {
        var measurer = new CountingMeasurer();
        var measurerBefore = Engine.UI.UiLayout.Measurer;
        Engine.UI.UiLayout.Measurer = measurer;
        try
        {
            CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
            Frame("12");
            // The baseline is taken after the typing has been laid out. Fifty idle steps must then
            // leave both the change counter and the number of measurements where they were.
            var (changes, measured) = (UiChanges.Version, measurer.Calls);
            for (var i = 0; i < 50; i++) _h.Loop.Step();
            Assert.Equal((changes, measured), (UiChanges.Version, measurer.Calls));

            Frame("a");
            Assert.Equal("The code has digits only", _h.View.MessageText);
            // Shows that the counting measurer really is in use; otherwise the equality above
            // would hold without proving anything.
            Assert.NotEqual(measured, measurer.Calls);
            // Nothing but time ends the refusal's line.
            _h.Clock.Advance(EntryPanels.RefusalSeconds);
            _h.Loop.Step();
            Assert.Equal("", _h.View.MessageText);
            Frame("3");
            // The lookup is the check: it throws unless exactly this line is drawn. The refused a
            // has left no trace between 12 and 3.
            Row("123" + EntryPanelsView.Caret);
        }
        finally
        {
            // The measurer is static, so it is put back even when an assertion throws; later tests
            // would otherwise lay out with this one.
            Engine.UI.UiLayout.Measurer = measurerBefore;
        }
    }

    /// <summary>
    /// Passes the work on to the approximate measurer, so counting does not alter the layout. Width
    /// calls are counted, line heights are not.
    /// </summary>
    private sealed class CountingMeasurer : Engine.UI.ITextMeasurer
    {
        public int Calls;

        public float Width(string text, float fontSize)
        {
            Calls++;
            return Engine.UI.ApproximateTextMeasurer.Instance.Width(text, fontSize);
        }

        public float LineHeight(float fontSize) => Engine.UI.ApproximateTextMeasurer.Instance.LineHeight(fontSize);
    }

    /// <summary>The drawn line of a field's text and the box that cuts it (the draw list's pixels).</summary>
    private static (Engine.UI.UiDrawCommand Line, Rect Box) Row(string text)
    {
        var list = new Engine.UI.UiDrawList();
        list.Build(Engine.UI.ApproximateTextMeasurer.Instance);
        // Matches the text exactly, caret included, and throws when the line is missing or drawn
        // twice.
        var line = list.Commands.Single(c => c.Kind == Engine.UI.UiDrawKind.Text && c.Text == text);
        Assert.True(line.Clipped, "the field's text is not cut at its box");
        return (line, line.Clip);
    }

    /// <summary>
    /// Backspace removes the surplus x from the prefilled address before Enter sends it. Escape
    /// still reports after that submission, with an empty address, hence the two spaces before
    /// True.
    /// </summary>
    [Fact]
    public void Email_form_edits_the_prefilled_address_submits_on_enter_and_cancels_on_escape()
    {
        CoreEventEmailEntryClass.CallCoreEventEmailEntry(true, "ann@example.orgx");
        _h.Loop.Step();
        Frame(keys: KeyCode.Backspace);
        Frame(keys: KeyCode.Return);
        Frame(keys: KeyCode.Escape);
        Assert.Equal(new[] { "email ann@example.org False", "email  True" }, _raised);
    }

    /// <summary>
    /// Columns are state, call under way, title, hint, button captions and whether the plus key is
    /// enabled. State 1 appears twice because a call under way turns Call into Add.
    /// </summary>
    public static TheoryData<int, bool, string, string, string[], bool> Layouts => new()
    {
        { 0, false, "Verify your phone number", "Example: 123456789", ["Next"], true },
        { 1, false, "Call with phone number", "Example: 123456789", ["Back", "Call"], true },
        { 1, true, "Add with phone number", "Example: 123456789", ["Back", "Add"], true },
        { 2, false, "Submit SMS code", "Example: 12345", ["Next"], false },
        { 3, false, "Submit EMAIL code", "Example: 12345", ["Cancel", "Next"], false },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Keypad_layout_per_state(int state, bool callUnderWay, string instruction, string example, string[] buttons, bool plus)
    {
        // Replaced before the keypad opens, so the layout is chosen with the test's answer.
        _h.Panels.Keypad.callUnderWay = () => callUnderWay;
        CoreEventKeypadClass.CallCoreEventKeypad(true, state);
        Frame();
        Assert.Equal((instruction, example), (_h.View.Shown!.Title, _h.View.Shown.Hint));
        Assert.Equal(buttons, _h.View.ShownButtons);
        Assert.Equal(plus, _h.View.PlusKeyEnabled);
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        Frame();
        Assert.Null(_h.View.Shown);
        // Closing must also clear the panel's own texts, not merely hide the view.
        Assert.Equal(("", ""), (_h.Panels.Keypad.tooltip1, _h.Panels.Keypad.tooltip2));
    }

    [Fact]
    public void Number_typed_on_the_phone_keys_is_submitted_by_the_call_button_and_back_closes()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        Frame();
        // The keys build +491519, "<" takes the 9 back, and the 2 makes +491512.
        foreach (var key in new[] { "+", "4", "9", "1", "5", "1", "9", "<", "2" })
            Click("Key " + key);
        // The number's own country code chose Germany.
        Assert.Equal(new[] { "+491512", "+49" }, Screen().Texts);
        // The click goes by the object's name, which stays Next although this form captions the
        // button Call.
        Click("Next");
        Assert.Equal(new[] { "call +491512" }, _raised);
        Assert.Equal("Calling...", _h.View.MessageText);
        Click("Back");
        Frame();
        Assert.Null(_h.View.Shown);
    }

    /// <summary>
    /// Calls the button's click handler directly, without a pointer or raycast, then runs a frame
    /// so the view catches up. Single fails the test if no active button, or more than one, has the
    /// name.
    /// </summary>
    private void Click(string name)
    {
        var button = Scene.FindObjectsOfType<Engine.UI.Button>().Single(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy);
        button.OnPointerClick(new Engine.UI.PointerEventData());
        Frame();
    }

    /// <summary>
    /// In the second case 12 with +49 makes five characters, below the minimum of nine. The last
    /// case sets typeCode to false because +49 in the number fills the code field, and typing it
    /// again would add to it.
    /// </summary>
    [Theory]
    [InlineData(0, "4915112345678", "", "The country code must start with + (for example +1)")]
    [InlineData(0, "12", "+49", "The number with its country code must have 9 to 16 characters")]
    [InlineData(2, "123", "", "The code has 5 digits")]
    // Nothing typed: the number is missing, not the country code's "+".
    [InlineData(0, "", "", "Type your phone number")]
    // Letters are refused here, and the typed text stays to be corrected.
    [InlineData(0, "151abc", "+49", "A phone number has digits only, with a + before the country code")]
    [InlineData(1, "+49 151 x", "+49", "A phone number has digits only, with a + before the country code", false)]
    public void Refused_keypad_input_says_why_until_the_next_key(int state, string number, string countryCode, string message, bool typeCode = true)
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, state);
        Frame();
        Frame(number);
        // A number that begins with its country code fills the code field itself.
        if (countryCode.Length > 0 && typeCode) { Frame(keys: KeyCode.Tab); Frame(countryCode); }
        Click("Next");
        Assert.Empty(_raised);
        Assert.Equal(message, _h.View.MessageText);
        // The code keypad has one field and the phone forms two, so the expected pair is cut to
        // the number of fields shown.
        Assert.Equal(countryCode.Length > 0 ? [number, countryCode] : new[] { number, "" }.Take(Screen().Texts.Length), Screen().Texts);
        Frame("1");
        Assert.Equal("", _h.View.MessageText);
    }

    [Fact]
    public void The_code_field_takes_digits_only_and_says_so()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        Frame();
        // The 3 is accepted after the refused a in the same frame, yet the message stays; it takes
        // a key in a later frame to clear it.
        Frame("12a3");
        Assert.Equal(["123"], Screen().Texts);
        Assert.Equal("The code has digits only", _h.View.MessageText);
        Frame("4");
        Assert.Equal("", _h.View.MessageText);
    }

    /// <summary>
    /// Without a plus or a country code, 1234 is reported unchanged, whereas the registration form
    /// in state 0 refuses a number this short.
    /// </summary>
    [Fact]
    public void The_dial_form_takes_a_user_id_as_typed()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        Frame();
        Frame("1234", KeyCode.Return);
        Assert.Equal(["call 1234"], _raised);
    }

    /// <summary>
    /// Both fields are judged together, so two missing parts give one message naming both.
    /// </summary>
    [Theory]
    [InlineData("", "Lovelace", "Enter your first name")]
    [InlineData("Ada", "", "Enter your last name")]
    [InlineData("", "", "Enter your first and last name")]
    // A name of spaces only is no name.
    [InlineData("   ", "Gamma", "Enter your first name")]
    public void Refused_name_says_which_part_is_missing(string first, string last, string message)
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        Frame();
        Frame(first);
        Frame(keys: KeyCode.Tab);
        Frame(last);
        Click("Next");
        Assert.Empty(_raised);
        Assert.Equal(message, _h.View.MessageText);
    }

    [Fact]
    public void A_wrong_registration_code_shows_the_error_then_says_it_was_not_accepted()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        Frame();
        // The look before submission, to prove that the disabled look below comes from the check
        // under way.
        Assert.Equal([Engine.UI.SelectionState.Normal, Engine.UI.SelectionState.Normal], Looks("Key 6", "Next"));
        Frame("12345", KeyCode.Return);
        Assert.Equal("Validating...", _h.View.MessageText);
        Frame("6"); // the keypad takes no keys while the code is checked, and its keys and Next look it
        Assert.Equal(new[] { "12345" }, Screen().Texts);
        Assert.Equal([Engine.UI.SelectionState.Disabled, Engine.UI.SelectionState.Disabled], Looks("Key 6", "Next"));
        // The test plays the part of whoever checks the code and answers that it was wrong.
        CoreEventPinCodeClass.CallCoreEventPinCode(false);
        Frame();
        Assert.Equal("Error!", _h.View.MessageText);
        // The refusal comes in two stages: Error! first, then, once the clock has moved on, the
        // explanation together with an emptied field.
        _h.Clock.Advance(1.1);
        Frame();
        Assert.Equal("The code was not accepted: type it again or ask for a new one", _h.View.MessageText);
        Assert.Equal(new[] { "" }, Screen().Texts);
    }

    /// <summary>The state each named button shows when the screen is drawn.</summary>
    private static Engine.UI.SelectionState[] Looks(params string[] names)
    {
        // The list itself is thrown away; it is built so that the states are read as of a drawn
        // screen.
        new Engine.UI.UiDrawList().Build(Engine.UI.UiLayout.Measurer);
        // States come back in the order of the names asked for, so callers can compare them with a
        // plain list.
        return names.Select(name => Scene.FindObjectsOfType<Engine.UI.Button>().Single(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy).CurrentSelectionState).ToArray();
    }
}
