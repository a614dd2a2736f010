namespace Engine.UI;

/// <summary>Called when a pointer went down on the object or a child.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
