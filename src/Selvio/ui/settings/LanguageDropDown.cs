using Engine;
using Engine.UI;

/// <summary>The row that picks the interface language; choosing one translates every shown text at once.</summary>
public class LanguageDropDown : Behaviour, ISettingsTemplate
{
    public Dropdown? dropDown;
    public QOV.UserSettings? userSettings;

    protected override void OnStart()
    {
        if (dropDown == null) return;
        // A copy gets lists of its own: the template's are shared by every copy.
        dropDown.Options = new List<string>(Localizer.instance?.availableLanguageNames ?? new List<string>());
        dropDown.OnValueChanged = new UiEvent<int>();
        dropDown.RefreshShownValue();
        dropDown.OnValueChanged.AddListener(DropDownChanged);
        dropDown.Value = userSettings?.languageSelected ?? 0;
    }

    public void DropDownChanged(int index)
    {
        if (dropDown == null || index < 0 || index >= dropDown.Options.Count) return;
        var localizer = Localizer.instance;
        string name = dropDown.Options[index];
        foreach (var (code, languageName) in localizer?.availableLanguages ?? new Dictionary<string, string>())
        {
            if (languageName != name) continue;
            localizer!.SetLanguage(code);
            break;
        }
        if (userSettings != null)
        {
            userSettings.languageSelected = index;
            userSettings.OnSettingsChanged();
        }
        Selvio.settingsRenderer?.RefreshPath();
        StartRoutine(Utilities.DelayCall(VoiceCommand.RefreshAll));
    }
}
