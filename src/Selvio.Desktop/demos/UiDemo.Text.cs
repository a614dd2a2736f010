using Engine;
using Engine.UI;

namespace SelvioDesktop;

public static partial class UiDemo
{
    /// <summary>Where the text page's fields are, in pixels of the 1280 x 720 window from the top-left.</summary>
    public static class TextPage
    {
        /// <summary>Six lines of 20-unit text: Enter starts a line, the text scrolls to the caret's line.</summary>
        public static readonly Rect Notes = new(600, 110, 640, 144);

        /// <summary>One line that slides sideways under the caret.</summary>
        public static readonly Rect Name = new(600, 360, 640, 48);
    }

    private static void BuildTextPage(SceneObject page)
    {
        TextFitSamples(page);
        Caption(page, TextPage.Notes, "Notes: Enter starts a new line; Ctrl+A, C, X and V select, copy, cut and paste");
        Field(page, TextPage.Notes, "Write a few lines", InputLineType.MultiLineNewline);
        Caption(page, TextPage.Name, "Name: one line; Enter submits");
        Field(page, TextPage.Name, "A long name scrolls to keep the caret in view");
    }
}
