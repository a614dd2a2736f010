/*
 * Carries an e-mail entry to static subscribers, with a flag that tells a cancelled entry from a
 * submitted one.
 */
using Engine;

public partial class UiEventEmailEntryClass : Behaviour
{
    public delegate void UiEvent_EmailEntryDelegate(string email, bool cancelSubmission);
    public static event UiEvent_EmailEntryDelegate? UiEvent_EmailEntry;

    internal static void Raise_UiEvent_EmailEntry(string email, bool cancelSubmission)
    {
        var handlers = UiEvent_EmailEntry;
        handlers?.Invoke(email, cancelSubmission);
    }
}
