namespace Engine.UI;

/// <summary>Called when the dragged pointer was lifted.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
