using SQLite;

public partial class ClientNoteDB
{
    /// <summary>Layout of the current file; files below it hold their texts in the single-byte form.</summary>
    public const int CurrentVersion = 3;

    /// <summary>
    /// The contents that hold a stored thumbnail. Asking which notes of a notebook lack one otherwise reads every
    /// media row of the notebook, and a row's type is stored after its bytes: with pictures of a few kilobytes
    /// that walks their overflow pages, hundreds of milliseconds for a notebook of 20,000 notes, in the frame
    /// that opens it. The index holds only the thumbnails' content ids; a file made before it gains it at its
    /// next opening (once: it is created only when missing), and nothing else in the file changes.
    /// </summary>
    public const string ThumbnailIndex = "ClientContentMedia_thumbnails";

    private const string HasThumbnail = "ClientContentMedia.mediaType = 'image_summary' AND ClientContentMedia.notemedia_data IS NOT NULL";

    private static void EnsureThumbnailIndex(SQLiteConnection db) =>
        db.Execute($"CREATE INDEX IF NOT EXISTS \"{ThumbnailIndex}\" ON ClientContentMedia(clientNotecontentId) WHERE " + HasThumbnail);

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
