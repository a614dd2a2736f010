using Engine;
using Engine.UI;

/// <summary>Shows a control's tooltip while the pointer is over it (the contact rows' action, the country picker's flag).</summary>
public sealed class ContactActionTip : Behaviour
{
    private Selectable? _control;
    private SceneObject? _tip;

    public void Connect(Selectable control, SceneObject tip) => (_control, _tip) = (control, tip);

    protected override void OnLateUpdate()
    {
        if (_control == null || _tip == null) return;
        var shown = _control.CurrentSelectionState is SelectionState.Highlighted or SelectionState.Pressed;
        if (_tip.ActiveSelf != shown) _tip.SetActive(shown);
    }
}
