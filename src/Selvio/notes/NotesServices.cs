/// <summary>
/// What the notes code takes from the login side, kept in one place until it is wired: the note key that
/// loading the saved login record derives (<c>InitializationManager._clientNotePassword</c>, 32 bytes).
/// </summary>
internal static class NotesServices
{
    /// <summary>The 32-byte note key; none until the saved login record has been loaded.</summary>
    public static Func<byte[]?> NotePassword = () => InitializationManager._clientNotePassword;
}
