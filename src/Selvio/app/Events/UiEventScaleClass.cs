/*
 * Announces the symbol scale to static subscribers when the slider moves; 1 belongs to the
 * slider's minimum.
 */
using Engine;

public partial class UiEventScaleClass : Behaviour
{
    public delegate void uiEventScaleDelegate(float symbolScale);
    public static event uiEventScaleDelegate? uiEventScale;

    internal static void Raise_uiEventScale(float symbolScale)
    {
        var handlers = uiEventScale;
        handlers?.Invoke(symbolScale);
    }
}
