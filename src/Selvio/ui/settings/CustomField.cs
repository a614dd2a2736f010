using System.Globalization;
using System.Reflection;
using Engine;
using Engine.UI;
using QOV;

/// <summary>
/// One row of the settings page for a plain field: the row template carries every part (header, label,
/// explanatory text, input, toggle, slider, button, spacer) and the row shows the one its value's kind and
/// the field's attribute ask for. Edits go straight into the record; the page saves when it closes.
/// </summary>
public class CustomField : Behaviour, ISetIndex
{
    public Image? settingsHeader;
    public Label? settingsHeaderText;
    public Image? settingsLabel;
    public Label? settingsLabelText, settingsLabelName;
    public Image? settingsInfo;
    public Label? settingsInfoText;
    public InputField? settingsInputField;
    public Label? settingsInputFieldName;
    public Toggle? settingsToggle;
    public Label? settingsToggleText;
    public Slider? settingsSlider;
    public Label? settingsSliderTooltip;
    public Button? settingsButton;
    public Label? settingsButtonName;
    public Image? settingsSpacer;
    public SceneObject? devOnlyGraphic;
    public SceneObject? noSaveGraphic;
    public static event Action? onSettingsChanged;
    public Image? background;

    public static void RaiseSettingsChanged() => onSettingsChanged?.Invoke();

    /// <summary>A value the page descends into: a scene component, or a record of a type without a namespace.</summary>
    public static bool isSerializable(object? value) =>
        value != null && value is not string && (value is Component || string.IsNullOrEmpty(value.GetType().Namespace));

    public void Initialize()
    {
        foreach (var part in new Component?[] { settingsToggle, settingsInputField, settingsButton, settingsHeader, settingsSlider, settingsLabel, settingsInfo })
            if (part != null) part.Owner.SetActive(false);
    }

    public void InitializeAsHeader(string name)
    {
        Initialize();
        Owner.Name = name;
        ShowHeader(name);
    }

    /// <summary>A section title sits on the page itself: no stripe behind it, a little less height.</summary>
    private void ShowHeader(string name)
    {
        Show(settingsHeader);
        Display(settingsHeaderText, name);
        if (background != null) background.Enabled = false;
        if (GetComponent<LayoutElement>() is { } height) height.PreferredHeight = 48;
    }

    public void Initialize(string name, FieldInfo? field, object? target, object? value, AddToSettingsAttribute? atr)
    {
        Initialize();
        Owner.Name = name;
        if (atr != null)
        {
            devOnlyGraphic?.SetActive(!atr.prod);
            noSaveGraphic?.SetActive(atr.save <= 0);
        }
        switch (value)
        {
            case null:
                ShowHeader(name);
                break;
            case bool on when settingsToggle != null:
                Show(settingsToggle);
                Display(settingsToggleText, name);
                settingsToggle.OnValueChanged = new UiEvent<bool>();
                settingsToggle.SetIsOnWithoutNotify(on);
                settingsToggle.ValueChanged += state =>
                {
                    field?.SetValue(target, state);
                    (target as ISettingsChanged)?.OnSettingsChanged();
                };
                break;
            case int or float when atr is { slider: true }:
                ShowSlider(name, field, target, value, atr);
                break;
            case int or float:
                ShowInput(name, value is int ? Convert.ToString((int)value, CultureInfo.InvariantCulture) : ((float)value).ToString(CultureInfo.InvariantCulture), false, text =>
                {
                    if (!double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var number)) return;
                    if (field?.GetCustomAttribute<RangeAttribute>(true) is { } range) number = range.Clamp(number);
                    if (field?.FieldType == typeof(int)) field.SetValue(target, (int)Math.Clamp(Math.Truncate(number), int.MinValue, int.MaxValue));
                    else field?.SetValue(target, (float)number);
                });
                break;
            case string text when atr is { infotext: true }:
                Show(settingsInfo);
                Display(settingsInfoText, text);
                // An explanation reads as part of the page, not as a control: no stripe, and no room while empty.
                if (background != null) background.Enabled = false;
                if (GetComponent<SettingsRowLook>() is { } look) look.minHeight = text.Length == 0 ? 0 : 32;
                if (text.Length == 0)
                {
                    if (GetComponent<LayoutElement>() is { } height) height.PreferredHeight = 0;
                    devOnlyGraphic?.SetActive(false);
                    noSaveGraphic?.SetActive(false);
                }
                break;
            case string text when atr is { labeltext: true }:
                Show(settingsLabel);
                Display(settingsLabelName, name);
                Display(settingsLabelText, "{0}", text);
                break;
            case string text:
                ShowInput(name, text, atr is { obfuscated: true }, typed => field?.SetValue(target, typed));
                break;
            case Action action:
                ShowButton(name, action);
                break;
            case UiEvent uiEvent:
                ShowButton(name, uiEvent.Invoke);
                break;
            default:
                // "Back" has no owner: it returns rather than opens.
                if (isSerializable(value)) ShowButton(name, () => OpenSubPage(target, value), opensPage: target != null);
                else SceneObject.Destroy(Owner);
                break;
        }
    }

    /// <summary>Every control of the row stops taking input and pointers.</summary>
    public void MakeReadOnly()
    {
        foreach (var selectable in Owner.GetComponentsInChildren<Selectable>(includeInactive: true))
        {
            selectable.Interactable = false;
            if (selectable.Owner.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        }
    }

    public void SetIndex(int index)
    {
        if (background != null) background.Enabled = index % 2 == 0;
    }

    private void ShowSlider(string name, FieldInfo? field, object? target, object value, AddToSettingsAttribute atr)
    {
        var slider = settingsSlider!;
        Show(slider);
        (slider.MinValue, slider.MaxValue, slider.WholeNumbers) = (atr.sliderMin, atr.sliderMax, value is int);
        // The row's name in the selected language, then its value: the caption as a whole is in no table.
        string caption = (new UserFacingText(name).translatedText ?? name).Replace("{", "{{").Replace("}", "}}") + ": {0}";
        if (value is float f)
        {
            slider.SetValueWithoutNotify(f);
            Display(settingsSliderTooltip, caption, Math.Round(f, 1, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture));
            slider.ValueChanged += v =>
            {
                field?.SetValue(target, v);
                RaiseSettingsChanged();
                Display(settingsSliderTooltip, caption, Math.Round(v, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture));
            };
            return;
        }
        int i = (int)value;
        slider.SetValueWithoutNotify(i);
        string Shown(int n) => (atr.rotationSlider ? n * 90 : n).ToString(CultureInfo.InvariantCulture);
        Display(settingsSliderTooltip, caption, Shown(i));
        slider.ValueChanged += v =>
        {
            int n = (int)Math.Truncate(v);
            field?.SetValue(target, n);
            Display(settingsSliderTooltip, caption, Shown(n));
        };
    }

    private void ShowInput(string name, string text, bool password, Action<string> changed)
    {
        var input = settingsInputField;
        if (input == null) return;
        Show(input);
        Display(settingsInputFieldName, name);
        // Numbers take any style the parser accepts (exponents, signs, separators); the parse guards the field.
        input.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        input.OnValueChanged = new UiEvent<string>();
        input.SetTextWithoutNotify(text);
        input.OnValueChanged.AddListener(changed);
    }

    private void ShowButton(string name, Action pressed, bool opensPage = false)
    {
        if (settingsButton == null) return;
        Show(settingsButton);
        // The button is the row's face.
        if (background != null) background.Enabled = false;
        var label = settingsButtonName ?? settingsButton.Owner.GetComponentInChildren<Label>(includeInactive: true);
        Display(label, name);
        settingsButton.Clicked += pressed;
        // Only a row that opens another page carries the mark that says so.
        settingsButton.Owner.FindChild("Opens")?.SetActive(opensPage);
    }

    /// <summary>A sub-page button: the page shows the opened record, remembering where it came from.</summary>
    private void OpenSubPage(object? owner, object? opened)
    {
        SettingsRenderer? page = null;
        for (var node = Owner.Parent; node != null && page == null; node = node.Parent) page = node.GetComponent<SettingsRenderer>();
        if (page == null || opened == null) return;
        page.prev.Remove(opened);
        if (owner != null) page.prev.Add(owner);
        page.Refresh(opened);
    }

    private static void Show(Component? part) => part?.Owner.SetActive(true);

    /// <summary>Through the translating display: a label with a translator is translated again on a language change.</summary>
    public static void Display(Label? label, string text, params string[] args)
    {
        if (label == null) return;
        if (label.Owner.GetComponent<Translate>() == null)
        {
            label.SetText(text, args.Length == 0 ? null : args);
            return;
        }
        UserFacingText.DisplayText(label, text, args.Length == 0 ? null : args);
    }
}
