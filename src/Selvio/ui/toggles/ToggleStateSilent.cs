using Engine.UI;

/// <summary>Sets a toggle without telling its listeners: its event is swapped for an empty one while the state changes.</summary>
public static class ToggleStateSilent
{
    public static readonly UiEvent<bool> emptyToggleEvent = new();

    public static void SetValue(Toggle toggle, bool value)
    {
        var own = toggle.OnValueChanged;
        toggle.OnValueChanged = emptyToggleEvent;
        try
        {
            toggle.IsOn = value;
        }
        finally
        {
            toggle.OnValueChanged = own;
        }
    }
}
