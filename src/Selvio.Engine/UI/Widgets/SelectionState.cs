namespace Engine.UI;

/// <summary>The look a control shows, from the strongest claim down: it cannot act, a pointer holds it, a pointer rests on it, the keyboard focus is on it, none.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
