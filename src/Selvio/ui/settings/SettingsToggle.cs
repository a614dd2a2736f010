using Engine.UI;

/// <summary>An on/off row for a value record; its owner hears each change through the record's callback.</summary>
public class SettingsToggle : SettingsCustomField
{
    public Toggle? toggle;
    public Label? toggleName;
    private bool _listening;

    protected override void OnActivate()
    {
        if (toggle == null || data == null) return;
        toggle.SetIsOnWithoutNotify(data.booleanValue);
        if (!_listening)
        {
            _listening = true;
            // The copy's own listener list: the template's is shared by every copy.
            toggle.OnValueChanged = new UiEvent<bool>();
            toggle.ValueChanged += OnChanged;
        }
        CustomField.Display(toggleName, data.name ?? "");
    }

    public void OnChanged(bool state)
    {
        if (data == null) return;
        data.toggleEvent?.Invoke(state);
        data.booleanValue = state;
    }
}
