/*
 * Announces the chosen tool's id; every tool toggle subscribes and matches itself against it.
 */
using Engine;

public partial class UiEventSymbolClass : Behaviour
{
    public delegate void uiEventSymbolDelegate(int symbolId);
    public static event uiEventSymbolDelegate? uiEventSymbol;

    internal static void Raise_uiEventSymbol(int symbolId)
    {
        var handlers = uiEventSymbol;
        handlers?.Invoke(symbolId);
    }
}
