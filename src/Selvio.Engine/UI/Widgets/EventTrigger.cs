namespace Engine.UI;

/// <summary>
/// Hands the pointer events on its object to whatever the scene binds; code may also call the handlers
/// directly to act as if a pointer did (a hotkey pressing an on-screen button).
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ILongPressHandler
{
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? Click;
    public event Action<PointerEventData>? LongPress;

    public void OnPointerDown(PointerEventData eventData) => PointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => PointerUp?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => Click?.Invoke(eventData);

    public void OnLongPress(PointerEventData eventData) => LongPress?.Invoke(eventData);
}
