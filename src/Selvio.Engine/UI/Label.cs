namespace Engine.UI;

/// <summary>Text drawn in its object's rectangle. Text passing the bottom is still drawn (no clipping).</summary>
public sealed class Label : Graphic
{
    public Label() => Color = Color.Black;

    public string Text { get; set; } = "";

    /// <summary>Size in canvas units; the canvas scale turns it into pixels.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at the rectangle's width; without it only line breaks in the text start new lines.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    protected internal override void Populate(UiDrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        context.AddText(Text, FontSize, Alignment, Wrap, LineSpacing, Color);
    }
}
