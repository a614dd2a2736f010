/*
 * Announces the chosen annotation colour to static subscribers; the colour toggles raise it only
 * when switching on.
 */
using Engine;

public partial class UiEventColorClass : Behaviour
{
    public delegate void uiEventColorDelegate(Rgba32 symbolColor);
    public static event uiEventColorDelegate? uiEventColor;

    internal static void Raise_uiEventColor(Rgba32 symbolColor)
    {
        var handlers = uiEventColor;
        handlers?.Invoke(symbolColor);
    }
}
