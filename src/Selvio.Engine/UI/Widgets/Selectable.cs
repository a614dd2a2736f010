namespace Engine.UI;

/// <summary>Base of the controls: an interactable switch that the canvas groups above can also veto.</summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab reaches this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>True while the event system's keyboard focus is on this control's object.</summary>
    public bool IsSelected => HasOwner && EventSystem.Current?.CurrentSelected == Owner;

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select() => EventSystem.Current?.SetSelected(Owner);

    /// <summary>The graphic that shows the control (and takes its pointers); the object's own by default.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (HasOwner ? Owner.GetComponent<Graphic>() : null);
        set => _targetGraphic = value;
    }

    /// <summary>Active, enabled, switched interactable and under no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var node = Owner; node != null; node = node.Parent)
        {
            foreach (var group in node.GetComponents<CanvasGroup>())
                if (group.Enabled && !group.Interactable) return false;
        }
        return true;
    }
}
