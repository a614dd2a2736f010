/// <summary>
/// What the notes screens take from elsewhere, in one place: the export of a note or a notebook, which
/// another part of the application makes. The scene connects both; they fail loudly when it has not.
/// </summary>
public static class NotesScreenServices
{
    private static Action<ClientNote, bool, bool>? _exportNote;
    private static Action<long>? _exportNotebook;

    /// <summary>Exports one note: to the export folder, to the clipboard, or both.</summary>
    public static Action<ClientNote, bool, bool> ExportNote
    {
        get => Hook.Wired(_exportNote, nameof(NotesScreenServices));
        set => _exportNote = value;
    }

    /// <summary>Exports every note of the notebook with this service id.</summary>
    public static Action<long> ExportNotebook
    {
        get => Hook.Wired(_exportNotebook, nameof(NotesScreenServices));
        set => _exportNotebook = value;
    }
}
