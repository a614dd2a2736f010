using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Runs the layout of one canvas tree before it is drawn: size fitters first on each object, then its
/// layout group arranges the children, then the children in turn. Canvas units throughout.
/// </summary>
public static class LayoutRebuilder
{
    public static void Rebuild(SceneObject canvasRoot, Vector2 canvasSize)
    {
        var children = canvasRoot.Children;
        Arrange(canvasRoot, canvasSize);
        for (var i = 0; i < children.Count; i++) Visit(children[i], canvasSize);
    }

    /// <summary>Lays out one subtree now, in the size its rectangle had at the last layout (a list that just got an item).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var size = rect.LastSize;
        Arrange(rect.Owner, size);
        var children = rect.Owner.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], size);
    }

    private static void Visit(SceneObject obj, Vector2 parentSize)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.GetComponent<RectTransform>();
        var size = parentSize;
        if (rect != null)
        {
            if (obj.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) Fit(rect, fitter, parentSize);
            size = rect.ComputeRect(new Rect(0, 0, parentSize.X, parentSize.Y)).Size;
            rect.LastSize = size;
        }
        Arrange(obj, size);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], size);
    }

    private static void Arrange(SceneObject obj, Vector2 size)
    {
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(size);
    }

    private static void Fit(RectTransform rect, ContentSizeFitter fitter, Vector2 parentSize)
    {
        if (fitter.HorizontalFit == FitMode.Unconstrained && fitter.VerticalFit == FitMode.Unconstrained) return;
        var preferred = LayoutSizes.Preferred(rect.Owner);
        var span = (rect.AnchorMax - rect.AnchorMin) * parentSize;
        var delta = rect.SizeDelta;
        if (fitter.HorizontalFit != FitMode.Unconstrained) delta.X = preferred.X - span.X;
        if (fitter.VerticalFit != FitMode.Unconstrained) delta.Y = preferred.Y - span.Y;
        rect.SizeDelta = delta;
    }
}
