namespace Engine.UI;

/// <summary>Called when the pointer that went down here was lifted, wherever it is now.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
