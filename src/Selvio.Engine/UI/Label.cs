using System.Numerics;

namespace Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines past the rectangle are drawn anyway.</summary>
    Overflow,

    /// <summary>
    /// A line wider than the rectangle ends in "\u2026" where it no longer fits (three full stops when the font
    /// lacks it); wrapped text keeps the lines the rectangle's height holds, the last of them ending so.
    /// </summary>
    Ellipsis,

    /// <summary>Text is cut at the rectangle's edges (a marquee slides it through).</summary>
    Masking,
}

/// <summary>Text drawn in its object's rectangle. The lines are measured again only when something about them changed.</summary>
public sealed class Label : Graphic, ITextLabel
{
    // Each label's own: a copy of a template gets new ones (a field-by-field copy would share them).
    private TextBlock _block = new();
    private TextBlock _measure = new();

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        (_block, _measure) = (new TextBlock(), new TextBlock());
    }

    public Label() => Color = Color.Black;

    public string Text { get; set => UiChanges.Set(ref field, value); } = "";

    string ITextLabel.text
    {
        get => Text;
        set => Text = value;
    }

    /// <summary>Size in canvas units; the canvas scale turns it into pixels.</summary>
    public float FontSize { get; set => UiChanges.Set(ref field, value); } = 14f;

    public TextAnchor Alignment { get; set => UiChanges.Set(ref field, value); } = TextAnchor.UpperLeft;

    /// <summary>Break lines at the rectangle's width; without it only line breaks in the text start new lines.</summary>
    public bool Wrap { get; set => UiChanges.Set(ref field, value); } = true;

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set => UiChanges.Set(ref field, value); } = 1f;

    public TextOverflow Overflow { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Inner margins in canvas units (left, bottom, right, top); negative values let the text run outside.</summary>
    public Vector4 Margin { get; set => UiChanges.Set(ref field, value); }

    /// <summary>
    /// Canvas units the text is moved by inside its rectangle, which then cuts it at its edges: a text field
    /// scrolls its text so to keep the caret in view.
    /// </summary>
    public Vector2 Scroll { get; set => UiChanges.Set(ref field, value); }

    /// <summary>The lines as last drawn (pixel sizes).</summary>
    public TextBlock Block => _block;

    /// <summary>Width of the text as last drawn, in canvas units (the longest line).</summary>
    public float RenderedWidth { get; private set; }

    /// <summary>Preferred size in canvas units: the longest line's width and the lines' height, wrapped at <paramref name="width"/>.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer, float width)
    {
        _measure.Update(Text, FontSize, width, Wrap && width > 0, measurer);
        return new Vector2(_measure.MaxWidth(), measurer.LineHeight(FontSize) * LineSpacing * Math.Max(1, _measure.Lines.Count));
    }

    /// <summary>Preferred width of the text on one line, in canvas units.</summary>
    public float PreferredWidth(ITextMeasurer measurer) => PreferredSize(measurer, 0).X;

    protected internal override void Populate(UiDrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var full = context.Rect;
        var margin = Margin * new Vector4(context.Scale.X, context.Scale.Y, context.Scale.X, context.Scale.Y);
        if (margin != Vector4.Zero)
            context.Rect = new Rect(full.X + margin.X, full.Y + margin.Y, full.Width - margin.X - margin.Z, full.Height - margin.Y - margin.W);
        var clip = Overflow == TextOverflow.Masking || Scroll != Vector2.Zero;
        if (clip) context.PushClip(full);
        if (Scroll != Vector2.Zero)
        {
            var inner = context.Rect;
            context.Rect = new Rect(inner.X + Scroll.X * context.Scale.X, inner.Y + Scroll.Y * context.Scale.Y, inner.Width, inner.Height);
        }
        context.AddText(_block, Text, FontSize, Alignment, Wrap, LineSpacing, Color, Overflow == TextOverflow.Ellipsis);
        if (clip) context.PopClip();
        RenderedWidth = context.Scale.X > 0 ? _block.MaxWidth() / context.Scale.X : 0f;
        context.Rect = full;
    }
}
