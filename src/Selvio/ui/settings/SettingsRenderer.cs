using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using QOV;
using QOV.Activities;

/// <summary>
/// The settings page, generated from the settings records: one walk over a record's public fields in
/// declaration order decides from their attributes which fields take part, which get a row and which are
/// saved. The same walk copies values into and out of the typed tables of the user-settings container, and
/// puts the counted fields back to their first-seen values on a reset. Lives on the page object, which is
/// switched off while the page is closed; closing it saves the settings.
/// </summary>
public class SettingsRenderer : SelvioBehaviour
{
    public const string SecondLevelGroup = "TopLeft SecondLevel";
    public const string FirstLevelGroup = "FirstLevel";

    public override void Initialize() => Selvio.settingsRenderer = this;

    public Component? target;
    public List<object> prev = new();
    public CustomField? fieldTemplate;
    public SceneObject? deactived;
    public ToggleGraphics? toggleGraphics;
    public UiMenu? parentUiMenu;
    public SceneObject? rowParent;
    public Animator? animator;
    public static HashSet<object> recursive = new(ReferenceEqualityComparer.Instance);
    public static Action? onLoadSettings;
    public Dictionary<FieldInfo, object?> defaultValues = new();
    public Regex regex = new("(?<=[A-Z])(?=[A-Z][a-z])|(?<=[^A-Z])(?=[A-Z])|(?<=[A-Za-z])(?=[^A-Za-z])");

    /// <summary>The page's scroll view; brought back to the top whenever a page is built.</summary>
    public ScrollRect? scroll;

    /// <summary>The record whose page is shown now.</summary>
    public object? current;

    /// <summary>Shows which page is open: "Settings", or the name of the sub-page's row.</summary>
    public Label? pageTitle;

    /// <summary>Shows the way to the open page: the pages "Back" returns through, then this one.</summary>
    public Label? pagePath;

    private readonly Dictionary<object, string> _pageNames = new(ReferenceEqualityComparer.Instance);

    private bool _subscribed;

    /// <summary>Open, or opening: asked open and not yet asked closed.</summary>
    public bool shown { get; private set; }

    protected override void OnStart()
    {
        if (deactived == null)
        {
            deactived = new SceneObject("Deactived", Owner);
            deactived.SetActive(false);
        }
        if (fieldTemplate != null && rowParent == null) rowParent = fieldTemplate.Owner.Parent;
        if (fieldTemplate != null && !fieldTemplate.Owner.IsTemplate) fieldTemplate.Owner.SetParent(deactived);
        if (!_subscribed)
        {
            _subscribed = true;
            ActivityManager.CloseToggleGroup.AddListener(CloseFromToggleGroup);
            ActivityManager.UiMenuModelChange.AddListener(CloseFromUiMenu);
        }
        Refresh(target);
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        ActivityManager.CloseToggleGroup.RemoveListener(CloseFromToggleGroup);
        ActivityManager.UiMenuModelChange.RemoveListener(CloseFromUiMenu);
    }

    protected override void OnDeactivate()
    {
        shown = false;
        // Closing the page is when its edits reach the file.
        Selvio.initializationManager?.RequestSaveUserSettings(true, false);
    }

    public void Toggle(bool open)
    {
        if (!open)
        {
            Close();
            return;
        }
        Owner.SetActive(true);
        ActivityManager.CloseToggleGroup.Invoke(null, SecondLevelGroup);
        shown = true;
        animator?.SetTrigger("Open");
        SetSettingsToggle(true);
    }

    public void CloseFromToggleGroup(UiMenu? requester, string group)
    {
        if (group is SecondLevelGroup or FirstLevelGroup) Close();
    }

    public void CloseFromUiMenu(UiMenuModel model)
    {
        if (parentUiMenu == null || model.identifier != parentUiMenu) return;
        if (model.state is UiMenuModelState.Closed or UiMenuModelState.Hidden or UiMenuModelState.Unfocused) Close();
    }

    private void Close()
    {
        shown = false;
        if (Owner.ActiveInHierarchy && animator != null) animator.SetTrigger("Close");
        else if (animator == null) Hide();
        SetSettingsToggle(false);
    }

    private void SetSettingsToggle(bool on)
    {
        if (toggleGraphics == null) return;
        if (toggleGraphics.toggleToVisualize != null) ToggleStateSilent.SetValue(toggleGraphics.toggleToVisualize, on);
        toggleGraphics.UpdateToggleVisualization();
    }

    /// <summary>The end of the close animation.</summary>
    public void Hide()
    {
        if (!shown) Owner.SetActive(false);
    }

    public void AnimationFinished() { }

    public void Refresh(object? record)
    {
        if (record == null || rowParent == null || fieldTemplate == null) return;
        current = record;
        if (scroll != null) scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        foreach (var child in rowParent.Children.ToArray())
        {
            // Out of the page now, gone at the end of the frame: the new rows are the only ones laid out.
            child.SetParent(deactived);
            SceneObject.Destroy(child);
        }
        if (prev.Count > 0)
        {
            var back = NewRow();
            back.Initialize("Back", null, null, prev[^1], null);
            back.Owner.SetParent(rowParent);
        }
        Traverse(record, save: false, load: false, render: true, null, "", reset: false);
        CustomField.Display(pageTitle, PageName(record));
        RefreshPath();
    }

    /// <summary>The path in the current language (its names are translated one by one).</summary>
    public void RefreshPath()
    {
        if (current == null) return;
        var record = current;
        // The first page needs no way back to itself.
        if (pagePath != null)
            pagePath.Text = prev.Count == 0 ? "" : string.Join("  \u203a  ", prev.Append(record).Select(page => new UserFacingText(PageName(page)).TextForDisplay()));
    }

    private string PageName(object record) => _pageNames.TryGetValue(record, out var name) ? name : "Settings";

    public void SaveSettings(UserSettingsContainer container, bool fromUI, bool reset)
    {
        recursive.Clear();
        container.settings ??= new RenderSettingsContainer();
        if (target != null) Traverse(target, save: true, load: false, render: false, container.settings, "", reset);
        if (fromUI) (target as Settings)?.userSettings?.SaveAutolaunchFile();
    }

    public void LoadSettings(UserSettingsContainer container)
    {
        recursive.Clear();
        container.settings ??= new RenderSettingsContainer();
        if (target != null) Traverse(target, save: false, load: true, render: false, container.settings, "", reset: false);
        onLoadSettings?.Invoke();
    }

    public static FieldInfo[] GetFields(object target) =>
        target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    public string BetterName(string fieldName)
    {
        string spaced = regex.Replace(fieldName, " ");
        return spaced.Length == 0 ? spaced : char.ToUpperInvariant(spaced[0]) + spaced[1..];
    }

    private void Traverse(object target, bool save, bool load, bool render, RenderSettingsContainer? settings, string prefix, bool reset)
    {
        int include = 0, suppress = 0, saved = 0;
        foreach (var field in GetFields(target))
        {
            bool valid = field.GetCustomAttributes<ValidateAttribute>(true).All(v => v.Validate());
            var atr = new AddToSettingsAttribute { count = 999 };
            if (valid)
            {
                foreach (var candidate in field.GetCustomAttributes<AddToSettingsAttribute>(true))
                {
                    // Rows without the production flag belong to development builds only.
                    if (!candidate.prod && !Engine.Application.IsDevelopmentBuild) continue;
                    if (candidate.ignore) suppress = Math.Max(suppress, Math.Max(candidate.count, candidate.save));
                    else include = Math.Max(include, Math.Max(candidate.count, candidate.save));
                    if (candidate.save > 0) saved = Math.Max(saved, candidate.save);
                    atr = candidate;
                }
            }
            if (include > 0 && suppress <= 0) Visit(target, field, atr, save && saved > 0, load && saved > 0, render, settings, prefix, reset);
            include--;
            suppress--;
            saved--;
        }
        if (target is ISettingsChanged changed) changed.OnSettingsChanged();
    }

    private void Visit(object target, FieldInfo field, AddToSettingsAttribute atr, bool save, bool load, bool render,
        RenderSettingsContainer? settings, string prefix, bool reset)
    {
        object? value = field.GetValue(target);
        if (!defaultValues.TryGetValue(field, out var remembered)) defaultValues[field] = value;
        else if (reset)
        {
            field.SetValue(target, remembered);
            value = remembered;
        }
        if (render && !atr.hidden) Render(target, field, atr, value);
        string key = prefix + field.Name;
        if (load && settings != null)
        {
            // A number outside its field's range (a file edited by hand, an older version) is moved into it.
            var range = field.GetCustomAttribute<RangeAttribute>(true);
            if (field.FieldType == typeof(bool) && settings.boolDictionary.TryGetValue(key, out var b)) field.SetValue(target, b);
            else if (field.FieldType == typeof(float) && settings.floatDictionary.TryGetValue(key, out var f)) field.SetValue(target, range == null ? f : (float)range.Clamp(f));
            else if (field.FieldType == typeof(int) && settings.intDictionary.TryGetValue(key, out var i)) field.SetValue(target, range == null ? i : (int)range.Clamp(i));
            else if (field.FieldType == typeof(string) && settings.stringDictionary.TryGetValue(key, out var s) && s != null) field.SetValue(target, s);
            else if (field.FieldType == typeof(CustomFieldData) && settings.customFieldDataDictionary.TryGetValue(key, out var c) && c != null)
            {
                c.customFieldUi = (value as CustomFieldData)?.customFieldUi;
                field.SetValue(target, c);
            }
            value = field.GetValue(target);
            if (CustomField.isSerializable(value) && recursive.Add(value!)) Traverse(value!, false, true, false, settings, "/" + field.Name, reset);
        }
        if (save && settings != null && value != null)
        {
            switch (value)
            {
                case float f: settings.floatDictionary[key] = f; break;
                case bool b: settings.boolDictionary[key] = b; break;
                case int i: settings.intDictionary[key] = i; break;
                case string s: settings.stringDictionary[key] = s; break;
                case CustomFieldData c: settings.customFieldDataDictionary[key] = c; break;
            }
            if (CustomField.isSerializable(value) && recursive.Add(value)) Traverse(value, true, false, false, settings, "/" + field.Name, reset);
        }
    }

    private void Render(object target, FieldInfo field, AddToSettingsAttribute atr, object? value)
    {
        if (rowParent == null || fieldTemplate == null) return;
        if (field.GetCustomAttribute<HeaderAttribute>(true) is { } header)
        {
            var headerRow = NewRow();
            headerRow.InitializeAsHeader(header.header);
            headerRow.Owner.SetParent(rowParent);
        }
        string label = string.IsNullOrEmpty(atr.name) ? BetterName(field.Name) : atr.name!;
        switch (value)
        {
            case ISettingsTemplate and Component prepared:
                Place(SceneObject.Instantiate(prepared.Owner, deactived));
                break;
            case null:
                var empty = NewRow();
                empty.Initialize(label, field, target, null, atr);
                empty.Owner.SetParent(rowParent);
                break;
            case SceneObject preparedRow:
                Place(SceneObject.Instantiate(preparedRow, deactived));
                break;
            case CustomFieldData data:
                if (data.customFieldUi == null) break;
                // Cloned into the inactive holder so the row has its record before it first activates.
                var copy = SceneObject.Instantiate(data.customFieldUi.Owner, deactived);
                copy.Name = label;
                var ui = copy.GetComponent<SettingsCustomField>()!;
                data.name = label;
                ui.data = data;
                Place(copy);
                break;
            default:
                if (CustomField.isSerializable(value)) _pageNames[value] = label;
                var row = NewRow();
                row.Owner.SetParent(rowParent);
                row.Initialize(label, field, target, value, atr);
                if (atr.readOnly) row.MakeReadOnly();
                break;
        }
    }

    private void Place(SceneObject row)
    {
        row.SetActive(true);
        row.SetParent(rowParent);
    }

    private CustomField NewRow() => SceneObject.Instantiate(fieldTemplate!.Owner, deactived).GetComponent<CustomField>()!;
}
