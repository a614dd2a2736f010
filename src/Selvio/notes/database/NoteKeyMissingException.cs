namespace QOV;

/// <summary>A stored value was to be read or written before the note key was loaded.</summary>
public sealed class NoteKeyMissingException : InvalidOperationException
{
    public NoteKeyMissingException()
        : base("The note key has not been loaded yet.")
    {
    }
}
