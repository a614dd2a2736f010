/*
 * Holds the toggles that joined through Toggle.Group; Toggle.Set calls back here when one turns
 * on, and this class then sets the others off through the same method.
 */
namespace Engine.UI;

/// <summary>Toggles of which at most one is on (exactly one when switching off is not allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        // Otherwise Toggle.Set would turn the last toggle straight back on.
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray()) toggle.Set(false, notify);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Looped over a copy, since listeners may change the group's membership. The caller is
        // already on, so the others can go off.
        foreach (var toggle in _toggles.ToArray())
            if (toggle != on) toggle.Set(false, notify);
    }
}
