namespace Engine.UI;

/// <summary>Called with the wheel's notches of this frame when the wheel turns over the object or a child.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
