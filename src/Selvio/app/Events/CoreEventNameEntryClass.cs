/*
 * Tells a static event's subscribers whether name entry is to be visible.
 */
using Engine;

public partial class CoreEventNameEntryClass : Behaviour
{
    public delegate void coreEventNameEntryDelegate(bool nameEntryVisible);
    public static event coreEventNameEntryDelegate? coreEventNameEntry;

    public static void CallCoreEventNameEntry(bool nameEntryVisible)
    {
        // Delegates are immutable, so a handler removed after this read is still called this time.
        var handlers = coreEventNameEntry;
        handlers?.Invoke(nameEntryVisible);
    }
}
