namespace Engine.UI;

/// <summary>Called when the pointer stayed down, without dragging, for the event system's long-press time.</summary>
public interface ILongPressHandler : IEventSystemHandler
{
    void OnLongPress(PointerEventData eventData);
}
