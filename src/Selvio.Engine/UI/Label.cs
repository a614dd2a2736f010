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

    /// <summary>
    /// Turns a label's text and its values into the text shown in the selected language. Empty: every text shows as
    /// it stands, its values filled in. Labels look it up when they are drawn, so one that is set once, or set again
    /// by code that knows nothing of languages, still shows the language chosen later.
    /// </summary>
    public static Func<string, string[]?, string>? Translator;

    private static int _languageVersion;

    /// <summary>The language changed: every label looks its text up again when it is next drawn.</summary>
    public static void LanguageChanged()
    {
        Interlocked.Increment(ref _languageVersion);
        UiChanges.Mark();
    }

    /// <summary>The English text as shown, its values filled in. Setting it drops the values <see cref="SetText"/> gave.</summary>
    public string Text
    {
        get;
        set
        {
            UiChanges.Set(ref field, value);
            (Source, Arguments) = (value, null);
        }
    } = "";

    /// <summary>The text as written, before its values: what <see cref="Translator"/> looks up.</summary>
    public string Source { get; private set; } = "";

    /// <summary>The values of the placeholders of <see cref="Source"/> ("{0}" is the first).</summary>
    public string[]? Arguments { get; private set; }

    /// <summary>
    /// Shows <paramref name="text"/> with the values of its placeholders. The label keeps both, so a later change
    /// of language translates the text and fills the values in again.
    /// </summary>
    public void SetText(string text, string[]? arguments)
    {
        Text = Filled(text, arguments);
        if (arguments == null) return;
        (Source, Arguments) = (text, arguments);
        UiChanges.Mark();
    }

    /// <summary>
    /// The text is the system's own and goes through <see cref="Translator"/>; off for what a person wrote or
    /// named (a contact's name, a note, what is typed into a field), which shows as it stands.
    /// </summary>
    public bool Translated { get; set => UiChanges.Set(ref field, value); } = true;

    private string? _shownFor, _shownSource;
    private string _shown = "";
    private int _shownVersion = -1;

    /// <summary>The text as it is drawn: <see cref="Text"/> in the selected language.</summary>
    public string ShownText
    {
        get
        {
            var translator = Translator;
            if (Text.Length == 0 || !Translated || translator == null) return Text;
            int version = Volatile.Read(ref _languageVersion);
            if (!ReferenceEquals(_shownFor, Text) || !ReferenceEquals(_shownSource, Source) || _shownVersion != version)
            {
                _shown = translator(Source, Arguments);
                (_shownFor, _shownSource, _shownVersion) = (Text, Source, version);
            }
            return _shown;
        }
    }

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

    /// <summary>The text with its values; as it stands when it does not format (a placeholder without a value).</summary>
    public static string Filled(string text, string[]? arguments)
    {
        if (arguments == null) return text;
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, text, arguments);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>Preferred size in canvas units: the longest line's width and the lines' height, wrapped at <paramref name="width"/>.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer, float width)
    {
        _measure.Update(ShownText, FontSize, width, Wrap && width > 0, measurer);
        return new Vector2(_measure.MaxWidth(), measurer.LineHeight(FontSize) * LineSpacing * Math.Max(1, _measure.Lines.Count));
    }

    /// <summary>Preferred width of the text on one line, in canvas units.</summary>
    public float PreferredWidth(ITextMeasurer measurer) => PreferredSize(measurer, 0).X;

    protected internal override void Populate(UiDrawContext context)
    {
        var shown = ShownText;
        if (string.IsNullOrEmpty(shown)) return;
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
        context.AddText(_block, shown, FontSize, Alignment, Wrap, LineSpacing, Color, Overflow == TextOverflow.Ellipsis);
        if (clip) context.PopClip();
        RenderedWidth = context.Scale.X > 0 ? _block.MaxWidth() / context.Scale.X : 0f;
        context.Rect = full;
    }
}
