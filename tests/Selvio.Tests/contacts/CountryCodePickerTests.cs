using Engine;

namespace SelvioTests.contacts;

/// <summary>
/// The calling-code picker of the phone forms, in the entry view as the scene builds it: the list's order, what
/// typing into the code field leaves in it, and a choice that fills the code and hands the keys to the number.
/// </summary>
public sealed class CountryCodePickerTests : IDisposable
{
    private readonly ui.EntryViewHarness _h = new();

    public CountryCodePickerTests()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        Frame();
    }

    public void Dispose()
    {
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        CountryCodeSelector.lastActiveInputField = null;
        _h.Dispose();
    }

    private CountryCodeSelector Picker => _h.View.CountryPicker;

    private void Frame(string typed = "", params KeyCode[] keys) => _h.Frame(typed, keys);

    /// <summary>The rows as the list has built them after enough frames for all of them: "ISO code" each.</summary>
    private string[] Rows(int first = 400)
    {
        _h.Loop.RunFrames(260);
        return Picker.CountryCodeButtons.Where(r => !r.Owner.IsDestroyed).Take(first)
            .Select(r => (r.countryName!.Text + " " + r.countryCode!.Text).Trim()).ToArray();
    }

    [Fact]
    public void Selecting_the_code_field_opens_the_whole_list_favourites_first_then_the_divider_then_by_code()
    {
        Frame(keys: KeyCode.Tab);
        Assert.True(Picker.dropDownMenu!.ActiveInHierarchy);
        Assert.Same(_h.Panels.NumberCall.countryCode, CountryCodeSelector.lastActiveInputField);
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
        Assert.Equal("+44", _h.Panels.NumberCall.countryCode.text);
        Assert.False(Picker.dropDownMenu!.ActiveSelf);
        // No flag image of its own: the default one.
        Assert.Equal(CountryCodeSelector.DefaultFlag, Picker.icon!.Sprite!.Name);
        Assert.True(_h.Panels.NumberCall.textField.isFocused);
        Assert.False(_h.Panels.NumberCall.countryCode.isFocused);
        Frame("1512345678");
        Assert.Equal(("1512345678", "+44"), (_h.Panels.NumberCall.textField.text, _h.Panels.NumberCall.countryCode.text));
        // Selecting the code field again shows the whole list; the code stays.
        Frame(keys: KeyCode.Tab);
        Assert.Equal(237, Rows().Length);
        Assert.Equal("+44", _h.Panels.NumberCall.countryCode.text);
    }

    [Theory]
    [InlineData("allem", "DE +49")]
    [InlineData("egy", "EG +20")] // "Égypte": accents need not be typed
    [InlineData("Royaume", "GB +44")]
    [InlineData("germ", "DE +49")] // the English name, as in the table, still finds it
    public void After_French_is_chosen_the_list_shows_and_finds_the_countries_by_their_French_names(string typed, string shown)
    {
        // The tables the main scene loads, read as the component is created.
        var template = SceneObject.CreateTemplate("Languages");
        template.AddComponent<Localizer>().localTranslationJsonFiles.AddRange(["translations/eng_client.json", "translations/fra_client.json"]);
        var localizer = SceneObject.Instantiate(template).GetComponent<Localizer>()!;
        try
        {
            localizer.SetLanguage("fra");
            Frame(keys: KeyCode.Tab);
            Rows();
            string Name(string iso) => Picker.CountryCodeButtons.First(r => r.countryName!.Text == iso).nameLabel!.ShownText;
            Assert.Equal(("Allemagne", "États-Unis", "Côte d'Ivoire"), (Name("DE"), Name("US"), Name("CI")));
            // The code beside the name is no word to translate, whatever it spells.
            Assert.Equal("NO", Picker.CountryCodeButtons.First(r => r.phoneCode == "47").countryName!.ShownText);
            Frame(typed);
            Assert.Equal(shown.Length == 0 ? [] : [shown], Rows());
        }
        finally
        {
            localizer.SetLanguage("eng");
        }
    }

    [Theory]
    [InlineData("+4915170000073", "+49", "DE")]
    [InlineData("004915170000073", "+49", "DE")]
    [InlineData("+12125550100", "+1", "US")] // two countries share +1: the favourite
    [InlineData("+35840123456", "+358", "FI")] // the longest code that begins the number, not +3
    [InlineData("15170000073", "", "")] // no country code typed: nothing chosen
    public void A_number_typed_with_its_country_code_chooses_the_country(string typed, string code, string iso)
    {
        Frame(typed);
        Assert.Equal((code, iso), (_h.Panels.NumberCall.countryCode.text, Picker.chosenCode!.Text));
        Assert.Equal(typed, _h.Panels.NumberCall.textField.text);
    }

    [Fact]
    public void The_list_shows_each_country_by_its_code_a_thin_divider_and_Escape_closes_it_leaving_the_form()
    {
        Frame(keys: KeyCode.Tab);
        Rows();
        // No flag images: no disc of the same grey on every row, the ISO code says which country it is.
        Assert.All(Picker.CountryCodeButtons.Where(r => r.phoneCode.Length > 0), r => Assert.False(r.flag!.Enabled));
        var divider = Picker.CountryCodeButtons[4];
        Assert.Equal(CountryCodeSelector.DividerHeight, divider.Owner.GetComponent<Engine.UI.LayoutElement>()!.PreferredHeight);
        Assert.True(divider.flag!.Enabled);
        var form = _h.View.Shown;
        Frame(keys: KeyCode.Escape);
        Assert.False(Picker.dropDownMenu!.ActiveSelf);
        Assert.NotNull(form);
        Assert.Same(form, _h.View.Shown);
    }
}
