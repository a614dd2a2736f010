namespace Engine.UI;

/// <summary>Called when down and up on the same control without dragging.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
