using Engine;
using Engine.UI;

namespace SelvioDesktop;

public static partial class UiDemo
{
    /// <summary>Where the text page's fields are, in pixels of the 1280 x 720 window from the top-left.</summary>
    public static class TextPage
    {
        /// <summary>Six lines of 20-unit text: Enter starts a line, the text scrolls to the caret's line.</summary>
        public static readonly Rect Notes = new(80, 110, 640, 144);

        /// <summary>One line that slides sideways under the caret.</summary>
        public static readonly Rect Name = new(80, 360, 640, 48);
    }

    private static void BuildTextPage(SceneObject page)
    {
        Caption(page, "Notes: Enter starts a new line; Ctrl+A, C, X and V select, copy, cut and paste", TextPage.Notes);
        Field(page, TextPage.Notes, "Write a few lines", InputLineType.MultiLineNewline);
        Caption(page, "Name: one line; Enter submits", TextPage.Name);
        Field(page, TextPage.Name, "A long name scrolls to keep the caret in view");
    }

    /// <summary>A line of text just above a field.</summary>
    private static void Caption(SceneObject page, string text, Rect field)
    {
        var box = Box(page, "Caption", new Rect(field.X, field.Y - 34, field.Width, 30));
        var label = Text(box.Owner, text, 16, TextAnchor.MiddleLeft, new Color(0.8f, 0.82f, 0.86f));
        label.Owner.GetComponent<RectTransform>()!.OffsetMin = System.Numerics.Vector2.Zero;
    }
}
