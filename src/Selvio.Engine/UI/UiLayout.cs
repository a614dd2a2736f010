using System.Numerics;

namespace Engine.UI;

/// <summary>Walks a UI object's parents to place it on screen.</summary>
public static class UiLayout
{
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
}
