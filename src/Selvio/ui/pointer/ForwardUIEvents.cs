using Engine;
using Engine.UI;

/// <summary>
/// Passes the drags and presses on its object to the handlers above it (a row inside a scrolling list lets
/// the list scroll): each event goes to every handler of its kind on the parent chain, nearest first.
/// </summary>
public class ForwardUIEvents : Behaviour, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler
{
    public void OnDrag(PointerEventData eventData) => Forward<IDragHandler>(h => h.OnDrag(eventData));

    public void OnBeginDrag(PointerEventData eventData) => Forward<IBeginDragHandler>(h => h.OnBeginDrag(eventData));

    public void OnEndDrag(PointerEventData eventData) => Forward<IEndDragHandler>(h => h.OnEndDrag(eventData));

    public void OnPointerDown(PointerEventData eventData) => Forward<IPointerDownHandler>(h => h.OnPointerDown(eventData));

    private void Forward<T>(Action<T> handle) where T : class, IEventSystemHandler
    {
        for (var node = Owner.Parent; node != null; node = node.Parent)
            foreach (var handler in node.GetComponents<T>())
                if (handler is not Behaviour { IsActiveAndEnabled: false }) handle(handler);
    }
}
