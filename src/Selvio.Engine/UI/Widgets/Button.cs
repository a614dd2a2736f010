namespace Engine.UI;

/// <summary>A control that reports clicks while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) Clicked?.Invoke();
    }
}
