using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The country calling-code picker of the phone-number forms: fills a drop-down list of countries from the
/// built-in table (the favourites first, then every country by calling code), narrows it by what is typed
/// into the code field, shows the chosen country's flag and writes "+" and its code into the code field.
/// It also remembers which of the two fields the user selected last, for the digit keys.
/// </summary>
public class CountryCodeSelector : Behaviour
{
    public const string DefaultFlag = "selviodefault", DividerFlag = "selviodivider";
    public const float DividerHeight = 9;

    public SceneObject? container;
    public CountryCodeButton? countryCodeButtonTemplate;
    /// <summary>Flag images by ISO code (in any letter case), and the two named <see cref="DefaultFlag"/> and <see cref="DividerFlag"/>.</summary>
    public List<Sprite> flags = new();
    public EntryInputField? countryCodeInputField;
    public EntryInputField? numberInputField;
    public List<CountryCodeButton> CountryCodeButtons = new();
    public SceneObject? dropDownMenu;
    /// <summary>The chosen flag beside the code field; a click on its button opens the list.</summary>
    public Image? icon;
    public Button? iconButton;
    /// <summary>The look without a chosen country.</summary>
    public Image? defaultIcon;
    /// <summary>The chosen country's ISO code on the flag, where there is no image of its flag.</summary>
    public Label? chosenCode;
    public IEnumerator<string[]>? enumerator;
    public string search = "";
    public static EntryInputField? lastActiveInputField;
    public string contryCodes = "";
    private EntryInputField? _boundCode, _boundNumber;

    protected override void OnCreate()
    {
        if (contryCodes.Length == 0) contryCodes = CountryCodeTable.Text;
    }

    protected override void OnStart()
    {
        Bind(countryCodeInputField, numberInputField);
        if (iconButton != null) iconButton.Clicked += OpenDropDown;
        Populate();
    }

    /// <summary>Listens to a pair of fields (the form on screen decides which number field goes with the code field).</summary>
    public void Bind(EntryInputField? code, EntryInputField? number)
    {
        if (_boundCode != null)
        {
            _boundCode.onValueChanged -= SearchChanged;
            _boundCode.onSelect -= OnCountryCodeInputFieldSelect;
        }
        if (_boundNumber != null)
        {
            _boundNumber.onSelect -= OnNumberInputFieldSelect;
            _boundNumber.onValueChanged -= NumberChanged;
        }
        (countryCodeInputField, numberInputField, _boundCode, _boundNumber) = (code, number, code, number);
        if (code != null)
        {
            code.onValueChanged += SearchChanged;
            code.onSelect += OnCountryCodeInputFieldSelect;
        }
        if (number != null)
        {
            number.onSelect += OnNumberInputFieldSelect;
            number.onValueChanged += NumberChanged;
        }
    }

    /// <summary>
    /// A number typed with its country code (+49 or 0049) chooses that country: the longest calling code it
    /// begins with, the favourite where two countries share one (+1 is the USA).
    /// </summary>
    public void NumberChanged(string number)
    {
        var digits = PhoneNumberEntry.WithoutSpacing(number ?? "");
        if (digits.StartsWith("00", StringComparison.Ordinal)) digits = "+" + digits[2..];
        if (!digits.StartsWith('+') || countryCodeInputField == null) return;
        var line = CountryOf(contryCodes, digits[1..]);
        if (line == null || countryCodeInputField.text == "+" + line[0]) return;
        countryCodeInputField.text = "+" + line[0];
        SearchChanged(countryCodeInputField.text);
        ShowChosen(Field(line, 1));
    }

    /// <summary>The table's line whose calling code begins <paramref name="digits"/>: the longest such code, then by the list's order.</summary>
    public static string[]? CountryOf(string table, string digits) => CountryCodeTable.Lines(table)
        .Where(f => Field(f, 0).Length > 0 && digits.StartsWith(Field(f, 0), StringComparison.Ordinal))
        .OrderByDescending(f => Field(f, 0).Length).ThenBy(f => Rank(Field(f, 1)))
        .FirstOrDefault();

    /// <summary>The flag beside the code field: the country's own image, else its ISO code on the plain badge.</summary>
    private void ShowChosen(string iso)
    {
        if (icon != null) icon.Sprite = flags.FirstOrDefault(f => iso.Length > 0 && f.Name.ToUpperInvariant() == iso) ?? flags.FirstOrDefault(f => f.Name == DefaultFlag);
        if (chosenCode != null) chosenCode.Text = iso;
    }

    protected override void OnDestroyed()
    {
        if (lastActiveInputField == countryCodeInputField || lastActiveInputField == numberInputField) lastActiveInputField = null;
        Bind(null, null);
    }

    /// <summary>
    /// The table's lines as fields, narrowed by <see cref="search"/>: with a search, a line whose fields one
    /// begins with it, or with "+" and it, ignoring letter case (the divider never matches), or whose name in
    /// the chosen language begins with it, ignoring case and accents ("egy" finds "Égypte").
    /// </summary>
    public IEnumerable<string[]> GetCountryCodeLIst()
    {
        foreach (var line in CountryCodeTable.Lines(contryCodes))
        {
            if (search.Length == 0 || line.Any(f => f.StartsWith(search, StringComparison.OrdinalIgnoreCase) || f.StartsWith("+" + search, StringComparison.OrdinalIgnoreCase))
                || ShownNameBegins(Field(line, 2), search))
                yield return line;
        }
    }

    private static bool ShownNameBegins(string name, string search)
    {
        if (name.Length == 0) return false;
        var shown = Localizer.TranslateIdForContext(UserFacingText.IdentifierOf(name), UserFacingText.TranslationContext.client, name) ?? name;
        return System.Globalization.CultureInfo.InvariantCulture.CompareInfo.IsPrefix(shown, search,
            System.Globalization.CompareOptions.IgnoreCase | System.Globalization.CompareOptions.IgnoreNonSpace);
    }

    /// <summary>The favourites' ranks; the divider (no ISO code) after them, every other country after it.</summary>
    public static int Rank(string iso) => iso switch
    {
        "US" => 1,
        "DE" => 5,
        "BR" => 6,
        "FI" => 7,
        "" => 888,
        _ => 999,
    };

    /// <summary>The lines in the order the list shows them: by rank, then by the calling code's length, then by the code as text.</summary>
    public IEnumerable<string[]> DisplayOrder() => GetCountryCodeLIst()
        .OrderBy(f => Rank(Field(f, 1)))
        .ThenBy(f => Field(f, 0).Length)
        .ThenBy(f => Field(f, 0), StringComparer.Ordinal);

    private static string Field(string[] fields, int i) => i < fields.Length ? fields[i] : "";

    /// <summary>Throws the built rows away and starts the list again, one row per frame.</summary>
    public void Populate()
    {
        foreach (var row in CountryCodeButtons)
            if (!row.Owner.IsDestroyed) SceneObject.Destroy(row.Owner);
        CountryCodeButtons.Clear();
        enumerator = DisplayOrder().ToList().GetEnumerator();
        CreateButton();
    }

    public void CreateButton()
    {
        if (enumerator == null || !enumerator.MoveNext() || countryCodeButtonTemplate == null || container == null) return;
        var line = enumerator.Current;
        var (code, iso, name) = (Field(line, 0), Field(line, 1), Field(line, 2));
        var row = SceneObject.Instantiate(countryCodeButtonTemplate.Owner, container).GetComponent<CountryCodeButton>()!;
        var flag = flags.FirstOrDefault(f => f.Name.ToUpperInvariant() == iso && iso.Length > 0);
        var divider = flag == null && name.Length == 0;
        flag ??= flags.FirstOrDefault(f => f.Name == (divider ? DividerFlag : DefaultFlag));
        if (row.flag != null)
        {
            row.flag.Sprite = flag;
            // Without a flag image of its own the ISO code beside it says which country it is: no disc.
            row.flag.Enabled = divider || flag?.Name != DefaultFlag;
        }
        // The divider is a thin line between the favourites and the rest, not a row of its own height.
        if (divider && row.Owner.GetComponent<LayoutElement>() is { } height) height.PreferredHeight = DividerHeight;
        if (divider && row.flag?.Owner.GetComponent<RectTransform>() is { } rule)
            (rule.AnchorMin, rule.AnchorMax, rule.OffsetMin, rule.OffsetMax) = (new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(12, -1), new System.Numerics.Vector2(-12, 1));
        if (row.button != null)
        {
            row.button.Interactable = !divider;
            row.button.Clicked += () => OnClick(row);
        }
        row.Owner.Name = row.fullName = name;
        if (row.countryName != null) row.countryName.Text = iso;
        if (row.nameLabel != null) row.nameLabel.Text = name;
        if (code.Length > 0 && row.countryCode != null) row.countryCode.Text = "+" + code;
        row.phoneCode = code;
        row.OnLoaded += CreateButton;
        row.Owner.SetActive(true);
        CountryCodeButtons.Add(row);
    }

    /// <summary>What is typed into the code field narrows the list: +358, 00358 and 358 all look for 358.</summary>
    public void SearchChanged(string searchString)
    {
        search = (searchString ?? "").TrimStart('+').TrimStart('0');
        Populate();
        if (string.IsNullOrEmpty(searchString) && icon != null && defaultIcon != null)
        {
            icon.Sprite = defaultIcon.Sprite;
            if (chosenCode != null) chosenCode.Text = "";
        }
    }

    public void OnCountryCodeInputFieldSelect(string currentString)
    {
        lastActiveInputField = countryCodeInputField;
        if (!string.IsNullOrEmpty(currentString)) SearchChanged("");
        OpenDropDown();
    }

    /// <summary>The number field takes the keys: the list, which would stand over the keys, closes.</summary>
    public void OnNumberInputFieldSelect(string currentString)
    {
        lastActiveInputField = numberInputField;
        CloseDropDown();
    }

    public void OnClick(CountryCodeButton countryCodeButton)
    {
        if (icon != null) icon.Sprite = countryCodeButton.flag?.Sprite;
        if (chosenCode != null) chosenCode.Text = countryCodeButton.countryName?.Text ?? "";
        if (countryCodeButton.phoneCode.Length > 0 && countryCodeInputField != null)
        {
            countryCodeInputField.text = "+" + countryCodeButton.phoneCode;
            SearchChanged(countryCodeInputField.text);
        }
        CloseDropDown();
        lastActiveInputField = null;
        countryCodeInputField?.DeactivateInputField();
        numberInputField?.ActivateInputField();
    }

    public void OpenDropDown() => dropDownMenu?.SetActive(true);

    public void CloseDropDown() => dropDownMenu?.SetActive(false);
}
