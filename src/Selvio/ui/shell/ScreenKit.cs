using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Small builders for the application's screens: placed panels, labels, icons and round buttons.</summary>
public static class ScreenKit
{
    public static readonly Color Card = new(0.13f, 0.15f, 0.2f, 0.97f);
    // Filled buttons carry light text: their colours are deep enough for 4.5:1.
    public static readonly Color Good = new(0.1f, 0.5f, 0.22f);
    public static readonly Color Bad = new(0.75f, 0.15f, 0.15f);
    // The same meanings as text on the dark cards: light enough for 4.5:1.
    public static readonly Color GoodText = new(0.4f, 0.82f, 0.5f), BadText = new(1f, 0.55f, 0.55f);
    public static readonly Color Muted = new(0.65f, 0.68f, 0.74f);

    /// <summary>What the window shows while no screen is up (the waits between screens), behind the product's name.</summary>
    public static readonly Color Backdrop = new(0.1f, 0.11f, 0.14f);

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

    /// <summary>
    /// Text that fills its parent and wraps inside it; what its height does not hold is left out, the last
    /// line shown ending in "\u2026". Sizes from <see cref="TypeScale"/>.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, float size, TextAnchor alignment, Color? color = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        var label = obj.AddComponent<Label>();
        (label.Text, label.FontSize, label.Alignment, label.Color, label.Wrap, label.RaycastTarget) = (text, size, alignment, color ?? UiShell.TextColor, true, false);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>One line of text filling its parent, ending in "\u2026" where it no longer fits: names, states, captions.</summary>
    public static Label SingleLine(SceneObject parent, string name, string text, float size, TextAnchor alignment, Color? color = null)
    {
        var label = Text(parent, name, text, size, alignment, color);
        label.Wrap = false;
        return label;
    }

    /// <summary>A single-line label in a band of its parent: top and height in reference pixels from the parent's top.</summary>
    public static Label Line(SceneObject parent, string name, string text, float size, float top, float height, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null) =>
        Band(SingleLine(parent, name, text, size, alignment, color), top, height);

    /// <summary>Puts a label in a band of its parent, <paramref name="top"/> below its top, 16 units in from either side.</summary>
    public static Label Band(Label label, float top, float height)
    {
        Place(label.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-32, height));
        return label;
    }

    /// <summary>Puts a label at <paramref name="topLeft"/> from its parent's top-left corner (y down is negative), of <paramref name="size"/>.</summary>
    public static Label At(Label label, Vector2 topLeft, Vector2 size)
    {
        Place(label.Owner, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), topLeft, size);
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

    /// <summary>
    /// Gives a control whose icon stands without words a tooltip: <paramref name="text"/> in a small card above
    /// the control (below it with <paramref name="below"/>, for controls at the top of the screen), on the menus'
    /// layer, shown while the pointer rests on the control or the keyboard's focus is on it.
    /// </summary>
    public static HoverTip Tip(SceneObject control, string text, bool below = false)
    {
        var said = new UserFacingText(text).TextForDisplay();
        // Wide enough for the words at body size; long ones wrap onto a second line.
        var width = Math.Clamp(24 + said.Length * 8.2f, 60, 300);
        var lines = 24 + said.Length * 8.2f > 300 ? 2 : 1;
        var panel = Panel(control, "Tooltip", below ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, 12 + 20 * lines), new Color(0.05f, 0.06f, 0.08f, 0.96f));
        panel.Pivot = below ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, below ? -8 : 8);
        panel.Owner.GetComponent<Image>()!.RaycastTarget = false;
        Layer(panel.Owner, Layers.Menus);
        var label = Text(panel.Owner, "Text", said, TypeScale.Body, TextAnchor.MiddleCenter);
        label.Margin = new Vector4(8, 4, 8, 4);
        panel.Owner.SetActive(false);
        var tip = control.AddComponent<HoverTip>();
        (tip.tip, tip.text) = (panel.Owner, label);
        return tip;
    }

    /// <summary>A rounded button with a caption.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rect = Panel(parent, name, anchor, position, size, color);
        var button = rect.Owner.AddComponent<Button>();
        SingleLine(rect.Owner, "Text", caption, TypeScale.Body, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>
    /// The canvases' sort orders: the order on screen, from the back. Modal prompts and dialogs draw above
    /// everything, then the opened menus, then the toasts, then the panels; the screens and the shell lie
    /// under the panels.
    /// </summary>
    public static class Layers
    {
        public const int Shell = 10;
        public const int Screens = 20;
        public const int Panels = 90;
        public const int Toasts = 100;
        public const int Menus = 110;
        public const int Prompts = 120;
    }

    /// <summary>Draws <paramref name="obj"/> and what lies under it at <paramref name="layer"/> while it keeps its place in its canvas's layout.</summary>
    public static Canvas Layer(SceneObject obj, int layer)
    {
        var canvas = obj.AddComponent<Canvas>();
        (canvas.OverrideSorting, canvas.SortOrder) = (true, layer);
        return canvas;
    }

    public static Sprite Sprite(Texture2D texture) => Engine.Rendering.Sprite.Create(texture);

    /// <summary>A canvas of its own above the shell, scaled from the 1280 x 720 reference to the window.</summary>
    public static SceneObject Canvas(SceneObject parent, string name, int sortOrder)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        Scaler(obj);
        return obj;
    }

    /// <summary>
    /// Scales a canvas from the 1280 x 720 reference to the window, but no smaller than the type scale's
    /// floor allows: a small window gets more canvas units rather than text too small to read.
    /// </summary>
    public static CanvasScaler Scaler(SceneObject canvas)
    {
        var scaler = canvas.AddComponent<CanvasScaler>();
        (scaler.ReferenceResolution, scaler.MinScale) = (new Vector2(1280, 720), TypeScale.MinCanvasScale);
        return scaler;
    }

    /// <summary>
    /// Makes a placed <paramref name="view"/> a masked scrolling column: rows stacked from its top, as wide as the
    /// view less <paramref name="rightPadding"/> (the scroll bar's lane), the column as tall as its rows.
    /// </summary>
    public static (ScrollRect Scroll, RectTransform Rows) ScrollColumn(SceneObject view, float spacing, float rightPadding, float barThickness)
    {
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = view.AddComponent<ScrollRect>();
        var rows = new SceneObject("Rows", view);
        var rowsRect = rows.AddComponent<RectTransform>();
        (rowsRect.AnchorMin, rowsRect.AnchorMax, rowsRect.Pivot, rowsRect.AnchoredPosition, rowsRect.SizeDelta) =
            (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var column = rows.AddComponent<VerticalLayoutGroup>();
        (column.ChildControlWidth, column.ChildForceExpandWidth, column.ChildControlHeight, column.Spacing) = (true, true, true, spacing);
        column.Padding = new RectOffset(0, rightPadding, 0, 0);
        rows.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = rowsRect;
        Scrollbar(scroll, barThickness);
        return (scroll, rowsRect);
    }

    public static readonly Color ScrollTrack = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ScrollHandle = new(0.65f, 0.68f, 0.74f, 0.9f);

    /// <summary>
    /// The screens' vertical scroll bar on the right edge of <paramref name="view"/>'s viewport, over its
    /// content: a faint track and a light handle, shown only while the content overflows.
    /// </summary>
    public static Scrollbar Scrollbar(ScrollRect view, float thickness = 10) =>
        Engine.UI.Scrollbar.Create(view, ScrollbarAxis.Vertical, thickness, ScrollTrack, ScrollHandle);

    /// <summary>A scrolling column of rows filling <paramref name="parent"/> by offsets, with the screens' scroll bar in a lane of its own.</summary>
    public static (SceneObject View, SceneObject Rows, ScrollRect Scroll) ScrollList(SceneObject parent, string name, Vector2 offsetMin, Vector2 offsetMax, float gap)
    {
        var view = new SceneObject(name, parent);
        var viewRect = view.AddComponent<RectTransform>();
        (viewRect.AnchorMin, viewRect.AnchorMax, viewRect.OffsetMin, viewRect.OffsetMax) = (Vector2.Zero, Vector2.One, offsetMin, offsetMax);
        var (scroll, rows) = ScrollColumn(view, gap, SettingsPage.ScrollLaneWidth, 10);
        return (view, rows.Owner, scroll);
    }
}
