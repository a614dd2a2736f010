/*
 * Announces the requested context type to static subscribers; ContextType.None asks for the shared
 * view to be left.
 */
using Engine;

public partial class UiEventContext : Behaviour
{
    public delegate void uiEventContextDelegate(ContextType contextType);
    public static event uiEventContextDelegate? uiEventContext;

    internal static void Raise_uiEventContext(ContextType contextType)
    {
        var handlers = uiEventContext;
        handlers?.Invoke(contextType);
    }
}
