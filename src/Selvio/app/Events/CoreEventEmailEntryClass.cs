/*
 * Raises a static event that shows or hides e-mail entry.
 */
using Engine;

public partial class CoreEventEmailEntryClass : Behaviour
{
    /// <summary>
    /// The second argument is what CallCoreEventEmailEntry takes as userEmail.
    /// </summary>
    public delegate void coreEventEmailEntryDelegate(bool emailEntryVisible, string emailTemplate);
    public static event coreEventEmailEntryDelegate? coreEventEmailEntry;

    public static void CallCoreEventEmailEntry(bool emailEntryVisible, string userEmail)
    {
        var handlers = coreEventEmailEntry;
        handlers?.Invoke(emailEntryVisible, userEmail);
    }
}
