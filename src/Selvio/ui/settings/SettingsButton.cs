using Engine.UI;

/// <summary>An action row: each press tells the record's owner, then flips the record's state.</summary>
public class SettingsButton : SettingsCustomField
{
    public Button? settingsButton;
    public Label? buttonName;

    protected override void OnStart()
    {
        if (settingsButton != null) settingsButton.Clicked += OnChanged;
        CustomField.Display(buttonName, data?.name ?? "");
    }

    public void OnChanged()
    {
        if (data == null) return;
        data.toggleEvent?.Invoke(!data.booleanValue);
        data.booleanValue = !data.booleanValue;
    }
}
