using System.Numerics;

namespace Engine.UI;

/// <summary>Preferred sizes of UI objects in canvas units, as the layout groups and size fitters read them.</summary>
public static class LayoutSizes
{
    /// <summary>
    /// An object's preferred size: its layout element's values where set, else its layout group's content,
    /// else its label's text, else its image's sprite, else its own size.
    /// </summary>
    public static Vector2 Preferred(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>();
        var own = rect?.SizeDelta ?? Vector2.Zero;
        Vector2 content;
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group) content = group.PreferredSize();
        else if (obj.GetComponent<Label>() is { Enabled: true } label) content = label.PreferredSize(UiLayout.Measurer, rect?.LastSize.X ?? own.X);
        else if (obj.GetComponent<Image>() is { Enabled: true, Sprite: { } sprite }) content = sprite.Rect.Size;
        else content = own;
        if (obj.GetComponent<LayoutElement>() is { Enabled: true } element)
        {
            if (element.PreferredWidth >= 0) content.X = element.PreferredWidth;
            if (element.PreferredHeight >= 0) content.Y = element.PreferredHeight;
            if (element.MinWidth >= 0) content.X = MathF.Max(content.X, element.MinWidth);
            if (element.MinHeight >= 0) content.Y = MathF.Max(content.Y, element.MinHeight);
        }
        return content;
    }

    /// <summary>The size a group gives a child: preferred on the axes it controls, the child's own on the others.</summary>
    internal static Vector2 ChildSize(RectTransform child, bool controlWidth, bool controlHeight)
    {
        var own = child.SizeDelta;
        if (!controlWidth && !controlHeight) return own;
        var preferred = Preferred(child.Owner);
        return new Vector2(controlWidth ? preferred.X : own.X, controlHeight ? preferred.Y : own.Y);
    }
}
