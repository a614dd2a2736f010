/*
 * Carries an entered first and last name to static subscribers, in that order; both are strings,
 * so swapping compiles.
 */
using Engine;

public partial class UiEventNameEntryClass : Behaviour
{
    public delegate void uiEventNameEntryDelegate(string firstName, string lastName);
    public static event uiEventNameEntryDelegate? uiEventNameEntry;

    internal static void Raise_uiEventNameEntry(string firstName, string lastName)
    {
        var handlers = uiEventNameEntry;
        handlers?.Invoke(firstName, lastName);
    }
}
