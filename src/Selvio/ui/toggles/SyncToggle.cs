using Engine;
using Engine.UI;

/// <summary>Mirrors the toggle on its own object onto another toggle (with notification), then runs its scene-bound event.</summary>
public class SyncToggle : Behaviour
{
    public Toggle? toggle;
    public UiEvent onToggle = new();

    protected override void OnStart()
    {
        if (GetComponent<Toggle>() is { } own) own.ValueChanged += OnChanged;
    }

    private void OnChanged(bool on)
    {
        if (toggle != null) toggle.IsOn = on;
        onToggle.Invoke();
    }
}
