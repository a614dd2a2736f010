/// <summary>
/// The screens' three text sizes, in canvas units at the 1280 x 720 reference, and the smallest size any
/// text is drawn at in pixels. Every screen takes its sizes from here rather than choosing its own.
/// </summary>
public static class TypeScale
{
    /// <summary>Headings and the names that head a card or a prompt.</summary>
    public const float Title = 24;

    /// <summary>Running text, captions of buttons, names in lists and bars.</summary>
    public const float Body = 16;

    /// <summary>Secondary lines, hints under controls and small tags.</summary>
    public const float Caption = 13;

    /// <summary>No text is drawn smaller than this many pixels, however small the window.</summary>
    public const float FloorPixels = 11;

    /// <summary>The least scale a screen canvas shrinks to: at it the caption is exactly the floor.</summary>
    public const float MinCanvasScale = FloorPixels / Caption;
}
