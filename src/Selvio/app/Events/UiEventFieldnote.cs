/*
 * Declares the static events for showing the notes view and for adding a note. Both go through
 * raise methods that copy the delegate first and do nothing without subscribers.
 */
using Engine;

public partial class UiEventFieldnote : Behaviour
{
    public delegate void UiEventViewNotesUIDelegate(bool showNoteScroller);
    public static event UiEventViewNotesUIDelegate? UiEventViewNotesUI;

    internal static void Raise_UiEventViewNotesUI(bool showNoteScroller)
    {
        var handlers = UiEventViewNotesUI;
        handlers?.Invoke(showNoteScroller);
    }

    public delegate void UiEventAddNoteDelegate();
    public static event UiEventAddNoteDelegate? UiEventAddNote;

    internal static void Raise_UiEventAddNote()
    {
        var handlers = UiEventAddNote;
        handlers?.Invoke();
    }
}
