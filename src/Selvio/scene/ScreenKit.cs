using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Small builders for the application's screens: placed panels, labels, icons and round buttons.</summary>
public static class ScreenKit
{
    public static readonly Color Card = new(0.13f, 0.15f, 0.2f, 0.97f);
    public static readonly Color Good = new(0.16f, 0.68f, 0.32f);
    public static readonly Color Bad = new(0.86f, 0.2f, 0.2f);
    public static readonly Color Muted = new(0.65f, 0.68f, 0.74f);

    public static RectTransform Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        return rect;
    }

    /// <summary>A rounded panel hung at one anchor point.</summary>
    public static RectTransform Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        var rect = Place(obj, anchor, anchor, anchor, position, size);
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, color);
        return rect;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, TextAnchor alignment, Color? color = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        var label = obj.AddComponent<Label>();
        (label.Text, label.FontSize, label.Alignment, label.Color, label.Wrap, label.RaycastTarget) = (text, size, alignment, color ?? UiShell.TextColor, true, false);
        return label;
    }

    /// <summary>A label in a band of its parent: top and height in reference pixels from the parent's top.</summary>
    public static Label Line(SceneObject parent, string name, string text, float size, float top, float height, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = Text(parent, name, text, size, alignment, color);
        Place(label.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-32, height));
        return label;
    }

    public static Image Icon(SceneObject parent, string name, Sprite sprite, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color, image.RaycastTarget) = (sprite, color, false);
        return image;
    }

    /// <summary>A round button of one colour with a white icon.</summary>
    public static (Button Button, Image Icon) RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color, Sprite icon)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(diameter, diameter));
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color) = (UiArt.Circle, color);
        var button = obj.AddComponent<Button>();
        return (button, Icon(obj, "Icon", icon, new Vector2(diameter * 0.55f, diameter * 0.55f), Color.White));
    }

    /// <summary>A rounded button with a caption.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rect = Panel(parent, name, anchor, position, size, color);
        var button = rect.Owner.AddComponent<Button>();
        Text(rect.Owner, "Text", caption, 18, TextAnchor.MiddleCenter);
        return button;
    }

    public static Sprite Sprite(Texture2D texture) => Engine.Rendering.Sprite.Create(texture);

    /// <summary>A canvas of its own above the shell, scaled from the 1280 x 720 reference to the window.</summary>
    public static SceneObject Canvas(SceneObject parent, string name, int sortOrder)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        return obj;
    }

    public static readonly Color ScrollTrack = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ScrollHandle = new(0.65f, 0.68f, 0.74f, 0.9f);

    /// <summary>
    /// The screens' vertical scroll bar on the right edge of <paramref name="view"/>'s viewport, over its
    /// content: a faint track and a light handle, shown only while the content overflows.
    /// </summary>
    public static Scrollbar Scrollbar(ScrollRect view, float thickness = 10) =>
        Engine.UI.Scrollbar.Create(view, ScrollbarAxis.Vertical, thickness, ScrollTrack, ScrollHandle);
}
