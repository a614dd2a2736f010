using Engine;

namespace SelvioTests.contacts;

/// <summary>
/// The calling-code picker of the phone forms, in the entry view as the scene builds it: the list's order, what
/// typing into the code field leaves in it, and a choice that fills the code and hands the keys to the number.
/// </summary>
public sealed class CountryCodePickerTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly ManualInputSource _keys = new();
    private readonly EngineLoop _loop;
    private readonly EntryPanels _panels;
    private readonly EntryPanelsView _view;

    public CountryCodePickerTests()
    {
        _loop = new EngineLoop(_clock);
        Input.SetSource(_keys);
        var ui = new SceneObject("UI");
        (_panels, _view) = EntryWiring.Build(ui);
        _clock.Advance(10);
        _loop.Step();
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        Frame();
    }

    public void Dispose()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        CountryCodeSelector.lastActiveInputField = null;
        Scene.Clear();
        Input.Reset();
        EntryKeys.ReturnOrEnterPressed = () => false; // the wiring connected it to this view
    }

    private CountryCodeSelector Picker => _view.CountryPicker;

    private void Frame(string typed = "", params KeyCode[] keys)
    {
        _keys.Type(typed);
        foreach (var key in keys) _keys.Press(key);
        _loop.Step();
        foreach (var key in keys) _keys.Release(key);
        _loop.Step();
    }

    /// <summary>The rows as the list has built them after enough frames for all of them: "ISO code" each.</summary>
    private string[] Rows(int first = 400)
    {
        _loop.RunFrames(260);
        return Picker.CountryCodeButtons.Where(r => !r.Owner.IsDestroyed).Take(first)
            .Select(r => (r.countryName!.Text + " " + r.countryCode!.Text).Trim()).ToArray();
    }

    [Fact]
    public void Selecting_the_code_field_opens_the_whole_list_favourites_first_then_the_divider_then_by_code()
    {
        Frame(keys: KeyCode.Tab);
        Assert.True(Picker.dropDownMenu!.ActiveInHierarchy);
        Assert.Same(_panels.NumberCall.countryCode, CountryCodeSelector.lastActiveInputField);
        Assert.Equal(["US +1", "DE +49", "BR +55", "FI +358", "", "CA +1", "RU +7", "EG +20", "ZA +27", "GR +30"], Rows(10));
        Assert.Equal(237, Picker.CountryCodeButtons.Count);
        var divider = Picker.CountryCodeButtons[4];
        Assert.Equal((CountryCodeSelector.DividerFlag, false), (divider.flag!.Sprite!.Name, divider.button!.Interactable));
        // Within a length the codes go up; the one-digit codes come before the two-digit ones, and so on.
        var codes = Picker.CountryCodeButtons.Skip(5).Select(r => r.phoneCode).ToList();
        Assert.Equal(codes.OrderBy(c => c.Length).ThenBy(c => c, StringComparer.Ordinal), codes);
    }

    [Theory]
    [InlineData("+44", "GB +44")]
    [InlineData("44", "GB +44")]
    [InlineData("0044", "GB +44")]
    [InlineData("fi", "FI +358|FJ +679")]
    [InlineData("20", "EG +20")]
    [InlineData("90", "TR +90")]
    [InlineData("1", "US +1|CA +1|BS +1242|BB +1246|AI +1264|AG +1268")]
    [InlineData("zz", "")]
    public void Typing_into_the_code_field_narrows_the_list(string typed, string shown)
    {
        Frame(keys: KeyCode.Tab);
        Frame(typed);
        var rows = Rows();
        var expected = shown.Length == 0 ? [] : shown.Split('|');
        Assert.Equal(expected, rows.Take(expected.Length));
        if (typed != "1") Assert.Equal(expected.Length, rows.Length);
        else Assert.All(rows.Skip(2), r => Assert.Matches(@"^\w\w \+1\d{3}$", r));
    }

    [Fact]
    public void A_choice_fills_the_code_closes_the_list_shows_the_flag_and_the_keys_type_into_the_number()
    {
        Frame(keys: KeyCode.Tab);
        Frame("4");
        Rows();
        var gb = Picker.CountryCodeButtons.Single(r => r.countryName!.Text == "GB");
        gb.button!.OnPointerClick(new Engine.UI.PointerEventData());
        Frame();
        Assert.Equal("+44", _panels.NumberCall.countryCode.text);
        Assert.False(Picker.dropDownMenu!.ActiveSelf);
        // No flag image of its own: the default one.
        Assert.Equal(CountryCodeSelector.DefaultFlag, Picker.icon!.Sprite!.Name);
        Assert.True(_panels.NumberCall.textField.isFocused);
        Assert.False(_panels.NumberCall.countryCode.isFocused);
        Frame("1512345678");
        Assert.Equal(("1512345678", "+44"), (_panels.NumberCall.textField.text, _panels.NumberCall.countryCode.text));
        // Selecting the code field again shows the whole list; the code stays.
        Frame(keys: KeyCode.Tab);
        Assert.Equal(237, Rows().Length);
        Assert.Equal("+44", _panels.NumberCall.countryCode.text);
    }
}
