using Engine;

namespace SelvioTests.ui;

/// <summary>The keypad and the forms typed into from the keyboard, through the entry view and its components.</summary>
public sealed class EntryPanelsViewTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly ManualInputSource _keys = new();
    private readonly EngineLoop _loop;
    private readonly EntryPanels _panels;
    private readonly EntryPanelsView _view;
    private readonly List<string> _raised = new();

    public EntryPanelsViewTests()
    {
        _loop = new EngineLoop(_clock);
        Input.SetSource(_keys);
        var ui = new SceneObject("UI");
        _panels = EntryPanels.Create(ui);
        _view = EntryPanelsView.Create(ui, _panels);
        UiEventRegisterClass.uiEventRegister += OnRegister;
        UiEventNumberCallClass.uiEventNumberCall += OnCall;
        UiEventPinCodeClass.uiEventPinCode += OnPin;
        UiEventEmailEntryClass.UiEvent_EmailEntry += OnEmail;
        UiEventNameEntryClass.uiEventNameEntry += OnName;
        // The code and e-mail forms refuse Enter in the first 1.5 s of the frame clock.
        _clock.Advance(10);
        _loop.Step();
    }

    public void Dispose()
    {
        UiEventRegisterClass.uiEventRegister -= OnRegister;
        UiEventNumberCallClass.uiEventNumberCall -= OnCall;
        UiEventPinCodeClass.uiEventPinCode -= OnPin;
        UiEventEmailEntryClass.UiEvent_EmailEntry -= OnEmail;
        UiEventNameEntryClass.uiEventNameEntry -= OnName;
        Scene.Clear();
        Input.Reset();
    }

    private void OnRegister(string n) => _raised.Add("register " + n);
    private void OnCall(string n) => _raised.Add("call " + n);
    private void OnPin(string c, int ctx, bool cancel) => _raised.Add($"pin {c} {ctx} {cancel}");
    private void OnEmail(string e, bool cancel) => _raised.Add($"email {e} {cancel}");
    private void OnName(string f, string l) => _raised.Add($"name {f}|{l}");

    private void Frame(string typed = "", params KeyCode[] keys)
    {
        _keys.Type(typed);
        foreach (var key in keys) _keys.Press(key);
        _loop.Step();
        foreach (var key in keys) _keys.Release(key);
        _loop.Step();
    }

    private (string Title, string[] Texts) Screen()
    {
        var shown = _view.Shown;
        Assert.NotNull(shown);
        return (shown.Title, shown.Fields.Select(f => f.text).ToArray());
    }

    [Fact]
    public void Own_number_typed_with_backspace_and_tab_to_the_country_code_registers_normalised()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        _loop.Step();
        Assert.Equal("Verify your phone number", Screen().Title);
        Assert.Equal("Example: 123456789", _view.Shown!.Hint);

        Frame("01512345678");
        Frame(keys: KeyCode.Backspace);
        Frame(keys: KeyCode.Tab);
        Frame("+49");
        Assert.Equal(new[] { "0151234567", "+49" }, Screen().Texts);
        Assert.Empty(_raised);
        Frame(keys: KeyCode.Return);
        Assert.Equal(new[] { "register +49151234567" }, _raised);
    }

    [Fact]
    public void Text_typed_in_the_frame_of_enter_is_submitted_with_it()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        _loop.Step();
        Frame("+4915");
        Frame("1234567", KeyCode.Return);
        Assert.Equal(new[] { "register +49151234567" }, _raised);
    }

    [Theory]
    [InlineData(2, "Submit SMS code", "pin 12345 2 False")]
    [InlineData(3, "Submit EMAIL code", "pin 12345 3 False")]
    public void Code_keypad_submits_the_typed_code_with_its_state(int state, string title, string raised)
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, state);
        _loop.Step();
        Assert.Equal(title, Screen().Title);
        Frame("1234");
        Frame(keys: KeyCode.Return);
        Assert.Empty(_raised); // four characters are refused
        _clock.Advance(2);
        Frame("5", KeyCode.Return);
        Assert.Equal(new[] { raised }, _raised);
    }

    [Fact]
    public void Reopened_code_keypad_starts_empty_and_a_closed_one_shows_nothing()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _loop.Step();
        Frame("54321");
        // A refused code: the manager closes the keypad and asks again.
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _loop.Step();
        Assert.Equal(new[] { "" }, Screen().Texts);

        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        Frame("99", KeyCode.Return);
        Assert.Null(_view.Shown);
        Assert.Equal("", _panels.PinCode.numberField.text);
        Assert.Empty(_raised);
    }

    [Fact]
    public void Name_form_cleans_as_typed_tabs_to_the_last_name_and_submits_once()
    {
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _loop.Step();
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
        _loop.Step();
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _loop.Step();
        Frame("x");
        Assert.Equal(new[] { "Zoë-Annx", "OBrien" }, Screen().Texts);
    }

    [Fact]
    public void Email_form_edits_the_prefilled_address_submits_on_enter_and_cancels_on_escape()
    {
        CoreEventEmailEntryClass.CallCoreEventEmailEntry(true, "ann@example.orgx");
        _loop.Step();
        Frame(keys: KeyCode.Backspace);
        Frame(keys: KeyCode.Return);
        Frame(keys: KeyCode.Escape);
        Assert.Equal(new[] { "email ann@example.org False", "email  True" }, _raised);
    }
}
