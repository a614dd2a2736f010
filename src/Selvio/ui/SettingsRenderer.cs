/*
 * Walks the public fields of target by reflection and copies the marked ones to or from typed
 * dictionaries. SaveSettings and LoadSettings both clear the visited set and start Traverse, which
 * reads the field attributes to decide what is covered. Visit then handles one field: it remembers
 * or restores the default, loads or saves the value, and calls Traverse again for a nested record.
 * Keys are built from field names, so renaming a field loses touch with its stored value.
 */
using System.Reflection;
using Engine;
using QOV;

// Minimal stand-in until the settings page lands: the save/load/reset walk that copies the settings
// records into and out of the container's typed dictionaries, without rows.
public class SettingsRenderer : SelvioBehaviour
{
    public override void Initialize() => Selvio.settingsRenderer = this;

    public Component? target;
    /// <summary>
    /// Records entered during the current walk, compared by reference. A record already in the set
    /// is not entered again, which ends cycles; it must be cleared before a new walk or nested
    /// records would be skipped.
    /// </summary>
    public static HashSet<object> recursive = new(ReferenceEqualityComparer.Instance);
    public static Action? onLoadSettings;
    /// <summary>
    /// The value a field had when a walk first visited it, which is what a reset restores.
    /// </summary>
    public Dictionary<FieldInfo, object?> defaultValues = new();

    public void SaveSettings(UserSettingsContainer container, bool fromUI, bool reset)
    {
        recursive.Clear();
        container.settings ??= new RenderSettingsContainer();
        if (target != null) Traverse(target, save: true, load: false, container.settings, "", reset);
        // Runs after the walk, so a reset has already put the defaults back into the fields.
        if (fromUI) (target as Settings)?.userSettings?.SaveAutolaunchFile();
    }

    public void LoadSettings(UserSettingsContainer container)
    {
        recursive.Clear();
        container.settings ??= new RenderSettingsContainer();
        if (target != null) Traverse(target, save: false, load: true, container.settings, "", reset: false);
        onLoadSettings?.Invoke();
    }

    public void Refresh(object record) { }

    /// <summary>Whether the settings page is asked to be on screen; the page itself is not drawn yet.</summary>
    public bool shown;

    public void Toggle(bool show) => shown = show;

    /// <summary>
    /// Reflection promises no field order. Sorting by metadata token gives a stable one that
    /// follows declaration, and the running counts in Traverse depend on it.
    /// </summary>
    public static FieldInfo[] GetFields(object target) =>
        target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    private void Traverse(object target, bool save, bool load, RenderSettingsContainer settings, string prefix, bool reset)
    {
        // Fields left in the current run, this one included. An attribute with count 3 covers its
        // own field and the next two: the counter reads 3, 2, 1 and then 0, where coverage ends.
        // Values below zero are harmless, because Math.Max lifts them again at the next attribute.
        int include = 0, suppress = 0, saved = 0;
        foreach (var field in GetFields(target))
        {
            // Validation gates the field's own attributes; a run begun by an earlier field still
            // reaches this one.
            bool valid = field.GetCustomAttributes<ValidateAttribute>(true).All(v => v.Validate());
            if (valid)
            {
                foreach (var atr in field.GetCustomAttributes<AddToSettingsAttribute>(true))
                {
                    // Rows without the production flag belong to development builds only.
                    if (!atr.prod && !Engine.Application.IsDevelopmentBuild) continue;
                    // The larger of count and save applies, so a save run longer than the count
                    // also extends the coverage.
                    if (atr.ignore) suppress = Math.Max(suppress, Math.Max(atr.count, atr.save));
                    else include = Math.Max(include, Math.Max(atr.count, atr.save));
                    if (atr.save > 0) saved = Math.Max(saved, atr.save);
                }
            }
            // Suppression wins over inclusion. A covered field outside a save run is still
            // visited, which records or resets its default, but its value is neither stored nor
            // loaded and a record in it is not entered.
            if (include > 0 && suppress <= 0) Visit(target, field, save && saved > 0, load && saved > 0, settings, prefix, reset);
            include--;
            suppress--;
            saved--;
        }
        // Comes after the field loop, so the object sees its new values together, and nested
        // records are notified before their owner. It runs on saves as well as loads.
        if (target is ISettingsChanged changed) changed.OnSettingsChanged();
    }

    private void Visit(object target, FieldInfo field, bool save, bool load, RenderSettingsContainer settings, string prefix, bool reset)
    {
        object? value = field.GetValue(target);
        // Must come before the load below, or a stored value would be remembered as the default.
        if (!defaultValues.TryGetValue(field, out var remembered)) defaultValues[field] = value;
        else if (reset)
        {
            field.SetValue(target, remembered);
            value = remembered;
        }
        // A field "volume" in a record held by a top-level field "audio" gets the key
        // "/audiovolume"; at the top level the prefix is empty.
        string key = prefix + field.Name;
        if (load)
        {
            if (field.FieldType == typeof(bool) && settings.boolDictionary.TryGetValue(key, out var b)) field.SetValue(target, b);
            else if (field.FieldType == typeof(float) && settings.floatDictionary.TryGetValue(key, out var f)) field.SetValue(target, f);
            else if (field.FieldType == typeof(int) && settings.intDictionary.TryGetValue(key, out var i)) field.SetValue(target, i);
            else if (field.FieldType == typeof(string) && settings.stringDictionary.TryGetValue(key, out var s)) field.SetValue(target, s);
            else if (field.FieldType == typeof(CustomFieldData) && settings.customFieldDataDictionary.TryGetValue(key, out var c) && c != null)
            {
                // The loaded record replaces the current one, so it takes over the link to the
                // interface element.
                c.customFieldUi = (value as CustomFieldData)?.customFieldUi;
                field.SetValue(target, c);
            }
            // Read again, because the load may have replaced the object and the descent must enter
            // the new one.
            value = field.GetValue(target);
            if (IsRecord(value) && recursive.Add(value!)) Traverse(value!, false, true, settings, "/" + field.Name, reset);
        }
        if (save && value != null)
        {
            switch (value)
            {
                case float f: settings.floatDictionary[key] = f; break;
                case bool b: settings.boolDictionary[key] = b; break;
                case int i: settings.intDictionary[key] = i; break;
                case string s: settings.stringDictionary[key] = s; break;
                case CustomFieldData c: settings.customFieldDataDictionary[key] = c; break;
            }
            if (IsRecord(value) && recursive.Add(value)) Traverse(value, true, false, settings, "/" + field.Name, reset);
        }
    }

    /// <summary>Records are descended into: scene components, or objects of a type without a namespace.</summary>
    private static bool IsRecord(object? value) =>
        value != null && (value is Component || string.IsNullOrEmpty(value.GetType().Namespace)) && value is not string;
}
