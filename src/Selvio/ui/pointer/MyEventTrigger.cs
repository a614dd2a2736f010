using Engine;
using Engine.UI;

/// <summary>Hands clicks and presses on its object to scene-bound events, unless its toggle is locked.</summary>
public class MyEventTrigger : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public Toggle? toggleToCheck;
    public UiEvent onPointerClick = new();
    public UiEvent onPointerDown = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Allowed()) onPointerClick.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Allowed()) onPointerDown.Invoke();
    }

    private bool Allowed() => toggleToCheck == null || toggleToCheck.IsInteractable();
}
