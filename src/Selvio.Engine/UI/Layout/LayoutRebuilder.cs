using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Runs the layout of one canvas tree before it is drawn, in two passes over the whole tree: first the
/// widths, then the heights. In each pass an object's size fitter sets its own size on that axis, then its
/// layout group arranges the children on it, then the children in turn. Every width is settled before any
/// height is measured, so wrapped text takes the height of the width it has now, not the one of the last
/// frame. Canvas units throughout.
/// </summary>
public static class LayoutRebuilder
{
    public static void Rebuild(SceneObject canvasRoot, Vector2 canvasSize)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var size = axis == 0 ? canvasSize.X : canvasSize.Y;
            Arrange(canvasRoot, axis, size);
            VisitChildren(canvasRoot, axis, size);
        }
    }

    /// <summary>
    /// Lays out one subtree now (a list that just got an item): a rectangle with a size fitter first takes
    /// its content's size, in the size its parent had at the last layout, as the next full layout would give
    /// it; otherwise it keeps the size it had at the last layout.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var parent = rect.Owner.Parent?.GetComponent<RectTransform>();
        for (var axis = 0; axis < 2; axis++)
        {
            var last = rect.LastSize;
            var size = axis == 0 ? last.X : last.Y;
            if (rect.Owner.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
            {
                var parentSize = parent == null ? 0f : axis == 0 ? parent.LastSize.X : parent.LastSize.Y;
                Fit(rect, fitter, axis, parentSize);
                if (axis == 0) size = last.X = (rect.AnchorMax.X - rect.AnchorMin.X) * parentSize + rect.SizeDelta.X;
                else size = last.Y = (rect.AnchorMax.Y - rect.AnchorMin.Y) * parentSize + rect.SizeDelta.Y;
                rect.LastSize = last;
            }
            Arrange(rect.Owner, axis, size);
            VisitChildren(rect.Owner, axis, size);
        }
    }

    private static void Visit(SceneObject obj, int axis, float parentSize)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.GetComponent<RectTransform>();
        var size = parentSize;
        if (rect != null)
        {
            if (obj.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) Fit(rect, fitter, axis, parentSize);
            var last = rect.LastSize;
            if (axis == 0) size = last.X = (rect.AnchorMax.X - rect.AnchorMin.X) * parentSize + rect.SizeDelta.X;
            else size = last.Y = (rect.AnchorMax.Y - rect.AnchorMin.Y) * parentSize + rect.SizeDelta.Y;
            rect.LastSize = last;
        }
        Arrange(obj, axis, size);
        VisitChildren(obj, axis, size);
    }

    /// <summary>Every child, or of a long column only the rows in its window and the children outside its layout.</summary>
    private static void VisitChildren(SceneObject obj, int axis, float size)
    {
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group && group.VisitsInPart(out var rows, out var first, out var end, out var others))
        {
            for (var i = 0; i < others.Count; i++) Visit(others[i], axis, size);
            for (var i = first; i < end; i++) Visit(rows[i].Owner, axis, size);
            return;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], axis, size);
    }

    private static void Arrange(SceneObject obj, int axis, float size)
    {
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(axis, size);
    }

    private static void Fit(RectTransform rect, ContentSizeFitter fitter, int axis, float parentSize)
    {
        if ((axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit) == FitMode.Unconstrained) return;
        var preferred = LayoutSizes.Preferred(rect.Owner, axis);
        var delta = rect.SizeDelta;
        if (axis == 0) delta.X = preferred - (rect.AnchorMax.X - rect.AnchorMin.X) * parentSize;
        else delta.Y = preferred - (rect.AnchorMax.Y - rect.AnchorMin.Y) * parentSize;
        rect.SizeDelta = delta;
    }
}
