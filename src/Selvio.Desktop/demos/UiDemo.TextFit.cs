using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioDesktop;

public static partial class UiDemo
{
    /// <summary>Where the text-fitting samples stand on the text page, in reference pixels from the top-left.</summary>
    public static readonly Rect TextFitArea = new(40, 60, 500, 640);

    /// <summary>A name of 150 characters, as the screens must cut it.</summary>
    public static readonly string LongName = "Maximiliana Evangelina " + new string('x', 50) + " Oyelaran-Whitcombe " + new string('y', 58);

    /// <summary>
    /// Text that does not fit: the type scale's three sizes, one name cut at three widths, a wrapped box cut at
    /// its height, and a column that fits its wrapped text at whatever width it has in the frame.
    /// </summary>
    private static void TextFitSamples(SceneObject page)
    {
        var area = Box(page, "Text fit", TextFitArea, new Color(0.14f, 0.16f, 0.21f));
        var top = 16f;
        foreach (var (size, caption) in new[] { (TypeScale.Title, "Title 24"), (TypeScale.Body, "Body 16"), (TypeScale.Caption, "Caption 13") })
        {
            ScreenKit.At(ScreenKit.SingleLine(area.Owner, caption, caption, size, TextAnchor.MiddleLeft, Color.White), new Vector2(16, -top), new Vector2(300, 32));
            top += 36;
        }
        top += 8;
        foreach (var width in new[] { 460f, 240f, 120f })
        {
            var band = Box(area.Owner, "Name " + width, new Rect(16, top, width, 30), ToggleOff);
            ScreenKit.SingleLine(band.Owner, "Name", LongName, TypeScale.Body, TextAnchor.MiddleLeft, Color.White).Margin = new Vector4(8, 0, 8, 0);
            top += 38;
        }
        top += 8;
        var toast = Box(area.Owner, "Wrapped toast", new Rect(16, top, 460, 60), new Color(0.1f, 0.32f, 0.5f));
        ScreenKit.Text(toast.Owner, "Text", LongName + " could not be reached: try again later", TypeScale.Body, TextAnchor.MiddleCenter, Color.White).Margin = new Vector4(16, 4, 16, 4);
        top += 76;

        // A column sized to its content: the wrapped label's height follows the width the column has now.
        var column = Box(area.Owner, "Fitted column", new Rect(16, top, 220, 10), new Color(0.2f, 0.4f, 0.3f));
        var group = column.Owner.AddComponent<VerticalLayoutGroup>();
        (group.Padding, group.ChildControlWidth, group.ChildForceExpandWidth, group.ChildControlHeight) = (new RectOffset(8, 8, 8, 8), true, true, true);
        column.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = ScreenKit.Text(column.Owner, "Wrapped", "A wrapped label in a column that fits its height: at any width it gets in this frame, its box holds every line.", TypeScale.Body, TextAnchor.UpperLeft, Color.White);
        (text.Owner.GetComponent<RectTransform>()!.AnchorMin, text.Owner.GetComponent<RectTransform>()!.AnchorMax) = (new Vector2(0, 1), new Vector2(0, 1));
        text.Overflow = TextOverflow.Overflow;
    }
}
