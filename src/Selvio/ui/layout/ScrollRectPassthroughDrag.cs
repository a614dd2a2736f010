/*
 * Chooses at the start of a drag whether this view or the nearest scroll view above it handles the
 * gesture. The choice stays in routeToParent until the drag ends, so begin, move and end all reach
 * the same view.
 */
using Engine.UI;

/// <summary>A scroll view that hands drags across its own direction to the scroll view around it.</summary>
public class ScrollRectPassthroughDrag : ScrollRect, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? parentScrollRect;
    public bool routeToParent;

    protected override void OnStart()
    {
        for (var node = Owner.Parent; node != null && parentScrollRect == null; node = node.Parent)
            parentScrollRect = node.GetComponent<ScrollRect>();
    }

    public new void OnBeginDrag(PointerEventData eventData)
    {
        var step = eventData.Position - eventData.PressPosition;
        var dx = MathF.Abs(step.X);
        var dy = MathF.Abs(step.Y);
        // A vertical-only view passes on a step of (12, 5) and keeps (5, 12); equal distances stay
        // here. The null test also covers the later uses of the parent.
        routeToParent = parentScrollRect != null && ((!Horizontal && dx > dy) || (!Vertical && dx < dy));
        if (routeToParent) parentScrollRect!.OnBeginDrag(eventData);
        else base.OnBeginDrag(eventData);
    }

    public new void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) parentScrollRect!.OnDrag(eventData);
        else base.OnDrag(eventData);
    }

    public new void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent) parentScrollRect!.OnEndDrag(eventData);
        else base.OnEndDrag(eventData);
        routeToParent = false;
    }
}
