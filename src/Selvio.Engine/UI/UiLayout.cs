using System.Numerics;

namespace Engine.UI;

/// <summary>Walks a UI object's parents to place it on screen.</summary>
public static class UiLayout
{
    /// <summary>The metrics the layout measures text with: the drawing backend's font once it draws.</summary>
    public static ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>
    /// Screen rectangle (pixels, origin bottom-left) and effective scale of a UI object: placed in its
    /// parent's, up to the root canvas (the whole screen at the canvas's scale). Walks up by recursion, so the
    /// scroll views and bars that ask every frame allocate nothing.
    /// </summary>
    public static (Rect Rect, Vector2 Scale) ScreenRectOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { IsRootCanvas: true } canvas) return (Screen.Bounds, new Vector2(canvas.ScaleFactor));
        var (rect, scale) = obj.Parent == null ? (Screen.Bounds, Vector2.One) : ScreenRectOf(obj.Parent);
        return RectTransform.Place(obj.GetComponent<RectTransform>(), obj.Transform, rect, scale);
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
