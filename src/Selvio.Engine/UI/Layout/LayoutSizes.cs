using System.Numerics;

namespace Engine.UI;

/// <summary>Preferred sizes of UI objects in canvas units, as the layout groups and size fitters read them.</summary>
public static class LayoutSizes
{
    /// <summary>An object's preferred size on both axes (the height at its present width).</summary>
    public static Vector2 Preferred(SceneObject obj) => new(Preferred(obj, 0), Preferred(obj, 1));

    /// <summary>
    /// An object's preferred size on one axis (0: width, 1: height): its layout element's value where set,
    /// else its layout group's content, else its label's text (its width on one line; its height wrapped at
    /// the width the object has in this layout), else its image's sprite, else its own size.
    /// </summary>
    public static float Preferred(SceneObject obj, int axis)
    {
        var rect = obj.GetComponent<RectTransform>();
        var own = rect?.SizeDelta ?? Vector2.Zero;
        var element = obj.GetComponent<LayoutElement>();
        // A preferred size set on the element replaces the content's: the content is not measured for nothing.
        if (element is { Enabled: true })
        {
            var (set, least) = axis == 0 ? (element.PreferredWidth, element.MinWidth) : (element.PreferredHeight, element.MinHeight);
            if (set >= 0) return least >= 0 ? MathF.Max(set, least) : set;
        }
        float content;
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group) content = group.Preferred(axis);
        else if (obj.GetComponent<Label>() is { Enabled: true } label)
            content = axis == 0 ? label.PreferredWidth(UiLayout.Measurer) : label.PreferredSize(UiLayout.Measurer, rect?.LastSize.X ?? own.X).Y;
        else if (obj.GetComponent<Image>() is { Enabled: true, Sprite: { } sprite }) content = axis == 0 ? sprite.Rect.Width : sprite.Rect.Height;
        else content = axis == 0 ? own.X : own.Y;
        if (element is { Enabled: true })
        {
            var (preferred, min) = axis == 0 ? (element.PreferredWidth, element.MinWidth) : (element.PreferredHeight, element.MinHeight);
            if (preferred >= 0) content = preferred;
            if (min >= 0) content = MathF.Max(content, min);
        }
        return content;
    }

    /// <summary>The size a group gives a child on one axis: preferred where it controls that axis, the child's own otherwise.</summary>
    internal static float ChildSize(RectTransform child, int axis, bool control) =>
        control ? Preferred(child.Owner, axis) : axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
}
