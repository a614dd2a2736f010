using SQLite;

public partial class ClientNoteDB
{
    /// <summary>Layout of the current file; files below it hold their texts in the single-byte form.</summary>
    public const int CurrentVersion = 3;

    /// <summary>The one row that says which layout the file has; an empty table marks a plain legacy file.</summary>
    public class DatabaseVersion
    {
        [PrimaryKey]
        public int id { get; set; }

        public int version { get; set; }
    }

    /// <summary>The chat history of the last call, enciphered with that call's chat key; at most one row.</summary>
    public class ChatTable
    {
        public string? json { get; set; }
    }
}
