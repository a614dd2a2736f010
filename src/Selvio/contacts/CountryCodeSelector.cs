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
        if (_boundNumber != null) _boundNumber.onSelect -= OnNumberInputFieldSelect;
        (countryCodeInputField, numberInputField, _boundCode, _boundNumber) = (code, number, code, number);
        if (code != null)
        {
            code.onValueChanged += SearchChanged;
            code.onSelect += OnCountryCodeInputFieldSelect;
        }
        if (number != null) number.onSelect += OnNumberInputFieldSelect;
    }

    protected override void OnDestroyed()
    {
        if (lastActiveInputField == countryCodeInputField || lastActiveInputField == numberInputField) lastActiveInputField = null;
        Bind(null, null);
    }

    /// <summary>
    /// The table's lines as fields, narrowed by <see cref="search"/>: with a search, a line whose fields one
    /// begins with it, or with "+" and it, ignoring letter case (the divider never matches).
    /// </summary>
    public IEnumerable<string[]> GetCountryCodeLIst()
    {
        foreach (var line in CountryCodeTable.Lines(contryCodes))
        {
            if (search.Length == 0 || line.Any(f => f.StartsWith(search, StringComparison.OrdinalIgnoreCase) || f.StartsWith("+" + search, StringComparison.OrdinalIgnoreCase)))
                yield return line;
        }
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
        if (row.flag != null) row.flag.Sprite = flag;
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
        if (string.IsNullOrEmpty(searchString) && icon != null && defaultIcon != null) icon.Sprite = defaultIcon.Sprite;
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
