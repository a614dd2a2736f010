using System.Numerics;

namespace Engine.UI;

/// <summary>Walks a UI object's parents to place it on screen.</summary>
public static class UiLayout
{
    /// <summary>The metrics the layout measures text with: the drawing backend's font once it draws.</summary>
    public static ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Screen rectangle (pixels, origin bottom-left) and effective scale of a UI object.</summary>
    public static (Rect Rect, Vector2 Scale) ScreenRectOf(SceneObject obj)
    {
        var chain = new List<SceneObject>();
        for (var node = obj; node != null; node = node.Parent)
        {
            chain.Add(node);
            if (node.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        chain.Reverse();
        var rect = Screen.Bounds;
        var scale = Vector2.One;
        var first = 0;
        if (chain[0].GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            scale = new Vector2(canvas.ScaleFactor);
            first = 1;
        }
        for (var i = first; i < chain.Count; i++)
            (rect, scale) = RectTransform.Place(chain[i].GetComponent<RectTransform>(), chain[i].Transform, rect, scale);
        return (rect, scale);
    }

    /// <summary>A screen point (pixels, origin bottom-left) in the object's own rectangle space: canvas units from its pivot.</summary>
    public static Vector2 ScreenToLocal(SceneObject obj, Vector2 screen)
    {
        var (rect, scale) = ScreenRectOf(obj);
        var pivot = obj.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f);
        var origin = rect.Min + rect.Size * pivot;
        return new Vector2(scale.X == 0 ? 0 : (screen.X - origin.X) / scale.X, scale.Y == 0 ? 0 : (screen.Y - origin.Y) / scale.Y);
    }
}
