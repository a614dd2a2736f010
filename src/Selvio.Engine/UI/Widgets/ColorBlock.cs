namespace Engine.UI;

/// <summary>
/// The tints of a control's states. A tint works on whatever colour the graphic has when it is drawn, so
/// screens that set or animate colours keep them: a channel up to 1 multiplies the graphic's channel, a
/// channel above 1 moves it that much of the way to full (1.15: 15 % towards white), which lightens dark
/// controls as well as light ones. Alpha multiplies.
/// </summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float FadeDuration)
{
    /// <summary>Lighter under the pointer, darker while held, a little lighter with the keyboard focus, dimmed and half faded when it cannot act.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.15f, 1.15f, 1.15f),
        new Color(0.7f, 0.7f, 0.7f),
        new Color(1.1f, 1.1f, 1.1f),
        new Color(0.55f, 0.55f, 0.55f, 0.55f),
        0.1f);

    public Color ColorFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary><paramref name="color"/> as <paramref name="tint"/> shows it.</summary>
    public static Color Apply(Color color, Color tint) =>
        new(Channel(color.R, tint.R), Channel(color.G, tint.G), Channel(color.B, tint.B), color.A * Math.Clamp(tint.A, 0f, 1f));

    /// <summary>Two tints in force at once (a tinted control inside another), as one.</summary>
    public static Color Combine(Color outer, Color inner) =>
        new(outer.R * inner.R, outer.G * inner.G, outer.B * inner.B, outer.A * inner.A);

    private static float Channel(float value, float tint) =>
        tint <= 1f ? value * Math.Max(0f, tint) : value + (1f - Math.Clamp(value, 0f, 1f)) * Math.Min(1f, tint - 1f);
}
