/// <summary>
/// What the notes code takes from its neighbours, kept in one place: the note key that loading the saved
/// login record derives, and the notes screen that shows changed notes and the counters. The screen hooks
/// must be connected (the scene's notes wiring does it) and fail loudly when they are not.
/// </summary>
internal static class NotesServices
{
    /// <summary>The 32-byte note key; none until the saved login record has been loaded.</summary>
    public static byte[]? NotePassword() => InitializationManager._clientNotePassword;

    private static Action<ClientNote>? _noteUpdated;
    private static Action<int, int>? _showCounters;
    private static Action<string>? _tell;

    /// <summary>Tells the user something the notes did on their own (a toast of a few seconds).</summary>
    public static Action<string> Tell
    {
        get => Hook.Wired(_tell, nameof(NotesServices));
        set => _tell = value;
    }

    /// <summary>Tells the note list of the notes screen that a stored note changed.</summary>
    public static Action<ClientNote> NoteUpdated
    {
        get => Hook.Wired(_noteUpdated, nameof(NotesServices));
        set => _noteUpdated = value;
    }

    /// <summary>Shows the pending service operations and the notes kept on the device only.</summary>
    public static Action<int, int> ShowCounters
    {
        get => Hook.Wired(_showCounters, nameof(NotesServices));
        set => _showCounters = value;
    }

    /// <summary>Whether the application is logged in and connected; the store works offline otherwise.</summary>
    public static bool IsOnline() =>
        (Selvio.initializationManager?._isLoggedin ?? false) && InitializationManager._isConnected;
}
