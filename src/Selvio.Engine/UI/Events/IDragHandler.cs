namespace Engine.UI;

/// <summary>Called when the dragged pointer moved (also the frame the drag began).</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
