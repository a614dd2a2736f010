/*
 * Writes SQLite note files in an older table layout with plain SQL. WritePlain and
 * WriteLegacyCipher each open their own connection, create the tables through WriteSchema and fill
 * them through WriteRows. WriteRows takes one delegate for texts and one for media bytes, so the
 * same rows can come out plain or enciphered. The path given must not hold these tables yet,
 * because the CREATE statements fail on an existing table. Expected values can be recomputed from
 * the public arrays and from Media.
 */
using System.Text;
using QOV;
using SQLite;

namespace SelvioTests.notes;

/// <summary>
/// Notes files as older versions left them, written with plain SQL: the content table keeps its texts in
/// `metadata_data`, media have no `metadata`, and texts are either plain (no version row) or enciphered in the
/// single-byte form (version 1 and 2).
/// </summary>
public static class LegacyFixtures
{
    /// <summary>
    /// Holds characters outside ASCII on purpose, so it suits only the plain path; LegacyText would
    /// turn each of them into a question mark.
    /// </summary>
    public static readonly string[] NoteTexts = { "{\"name\":\"Pump 4\"}", "{\"name\":\"Prüfung ✓ 日本\"}", "{\"name\":\"valve\"}" };
    /// <summary>
    /// Parallel to NoteTexts: WriteRows reads both arrays with one index, so a contents array
    /// shorter than its notes array would throw. The last entry covers a content with an empty
    /// text.
    /// </summary>
    public static readonly string[] ContentTexts = { "{\"description\":\"left side\"}", "{\"description\":\"Größe\"}", "" };
    /// <summary>
    /// Limited to ASCII so that the texts survive LegacyText unchanged and can be compared after
    /// deciphering.
    /// </summary>
    public static readonly string[] AsciiNoteTexts = { "{\"name\":\"Pump 4\"}", "{\"name\":\"flange\"}", "{\"name\":\"valve\"}" };
    public static readonly string[] AsciiContentTexts = { "{\"description\":\"left side\"}", "{\"description\":\"rear\"}", "" };
    public const string OldNotebookText = "{\"name\":\"Site A\"}";

    /// <summary>
    /// Repeatable picture bytes, different for each index: the product is cut to its low byte. For
    /// i = 0 there are 3000 bytes running 0, 7, 14 and so on, and position 37 gives 259, stored as
    /// 3.
    /// </summary>
    public static byte[] Media(int i) => Enumerable.Range(0, 3000 + i * 1000).Select(b => (byte)(b * (i + 7))).ToArray();

    /// <summary>
    /// Empty means the version table exists without a row; Missing means it is not created.
    /// </summary>
    public enum VersionTable { Empty, Missing }

    /// <summary>
    /// Leaves DatabaseVersion to the callers, because whether that table exists and what it holds
    /// is what tells their files apart.
    /// </summary>
    internal static void WriteSchema(SQLiteConnection db, bool withNotebooks)
    {
        db.Execute("CREATE TABLE ClientNote (clientNoteId integer primary key autoincrement not null, clientNotebookId integer, uploadWhenOnline integer, deleteWhenOnline integer, updateWhenOnline integer, keepLocally integer, noteId bigint, notebookId bigint, createdAt bigint, updatedAt bigint, metadata varchar)");
        db.Execute("CREATE TABLE ClientNoteContent (clientNotecontentId integer primary key autoincrement not null, clientNoteId integer, notecontentId bigint, noteId bigint, createdAt bigint, updatedAt bigint, metadata_data varchar)");
        db.Execute("CREATE TABLE ClientContentMedia (clientContentMediaId integer primary key autoincrement not null, clientNotecontentId integer, notemedia_data blob, notecontentId bigint, notemediaId bigint, mediaType varchar, mediaFormat varchar, mediaBeginTimestamp bigint, mediaEndTimestamp bigint, createdAt bigint, updatedAt bigint)");
        if (withNotebooks)
            db.Execute("CREATE TABLE ClientNotebook (clientNotebookId integer primary key autoincrement not null, uploadWhenOnline integer, deleteWhenOnline integer, updateWhenOnline integer, keepLocally integer, lastOpenTime bigint, notebookId bigint, createdAt bigint, updatedAt bigint, metadata varchar)");
    }

    /// <summary>Three notes with a content and a picture each; every value plain.</summary>
    public static void WritePlain(string file, VersionTable versionTable, int mediaCount = 3, int mediaBytes = 0)
    {
        using var db = new SQLiteConnection(file);
        WriteSchema(db, withNotebooks: false);
        if (versionTable == VersionTable.Empty) db.Execute("CREATE TABLE DatabaseVersion (id integer primary key not null, version integer)");
        WriteRows(db, NoteTexts, ContentTexts, s => s, mediaCount, mediaBytes, b => b);
    }

    /// <summary>A file at version 1 or 2: texts in the single-byte form, media bytes enciphered as today.</summary>
    public static void WriteLegacyCipher(string file, int version, bool withNotes, string damagedNoteText = "")
    {
        using var db = new SQLiteConnection(file);
        WriteSchema(db, withNotebooks: true);
        db.Execute("CREATE TABLE DatabaseVersion (id integer primary key not null, version integer)");
        db.Execute("INSERT INTO DatabaseVersion (id, version) VALUES (0, ?)", version);
        // Inserted whether or not notes are asked for. Its notebookId 77 is the one the note rows
        // refer to.
        db.Execute("INSERT INTO ClientNotebook (uploadWhenOnline, deleteWhenOnline, updateWhenOnline, keepLocally, lastOpenTime, notebookId, createdAt, updatedAt, metadata) VALUES (0,0,0,0,0,77,5,6,?)",
            LegacyText(OldNotebookText));
        // Texts are enciphered with the harness key handed over in LegacyText, while EncryptBytes
        // takes no key argument. Without notes, a single content row is written with clientNoteId
        // 0, which matches no note because autoincrement ids start at 1.
        if (withNotes) WriteRows(db, AsciiNoteTexts, AsciiContentTexts, LegacyText, 3, 0, b => EncryptHelper.EncryptBytes(b)!);
        else db.Execute("INSERT INTO ClientNoteContent (clientNoteId, notecontentId, noteId, createdAt, updatedAt, metadata_data) VALUES (0, 0, 0, 1, 1, ?)", LegacyText(AsciiContentTexts[0]));
        // The damaged text goes in exactly as given, without LegacyText, under noteId 99, just
        // below the ids from 100 that WriteRows hands out.
        if (damagedNoteText != "")
            db.Execute("INSERT INTO ClientNote (clientNotebookId, uploadWhenOnline, deleteWhenOnline, updateWhenOnline, keepLocally, noteId, notebookId, createdAt, updatedAt, metadata) VALUES (0,0,0,0,0,99,77,1,2,?)", damagedNoteText);
    }

    /// <summary>
    /// Encodes one byte per character, enciphers, then writes Base64. An empty text is returned as
    /// it is, since EncryptAES throws on empty input.
    /// </summary>
    public static string LegacyText(string s) =>
        s == "" ? "" : Convert.ToBase64String(EncryptHelper.crypto.EncryptAES(Encoding.ASCII.GetBytes(s), NotesDbHarness.Key));

    private static void WriteRows(SQLiteConnection db, string[] notes, string[] contents, Func<string, string> text,
        int mediaCount, int mediaBytes, Func<byte[], byte[]> bytes)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            db.Execute("INSERT INTO ClientNote (clientNotebookId, uploadWhenOnline, deleteWhenOnline, updateWhenOnline, keepLocally, noteId, notebookId, createdAt, updatedAt, metadata) VALUES (0,0,0,0,0,?,77,?,?,?)",
                100 + i, 1000 + i, 2000 + i, text(notes[i]));
            // i + 1 is the clientNoteId of the note just inserted, which holds only while
            // ClientNote was empty before the loop: the first note gets 1, with noteId 100 and
            // notecontentId 200.
            db.Execute("INSERT INTO ClientNoteContent (clientNoteId, notecontentId, noteId, createdAt, updatedAt, metadata_data) VALUES (?, ?, ?, 1, 1, ?)",
                i + 1, 200 + i, 100 + i, text(contents[i]));
        }
        for (var m = 0; m < mediaCount; m++)
        {
            // A positive mediaBytes replaces the patterned picture with random bytes of that size,
            // seeded with m so that a rerun writes the same data.
            var data = mediaBytes > 0 ? new byte[mediaBytes] : Media(m);
            if (mediaBytes > 0) new Random(m).NextBytes(data);
            // Media are dealt round the contents in turn. With three notes, m = 3 wraps to content
            // 1 (notecontentId 200) and gets notemediaId 303.
            db.Execute("INSERT INTO ClientContentMedia (clientNotecontentId, notemedia_data, notecontentId, notemediaId, mediaType, mediaFormat, mediaBeginTimestamp, mediaEndTimestamp, createdAt, updatedAt) VALUES (?, ?, ?, ?, 'image_raw', 'jpg', 1, 1, 1, 1)",
                m % notes.Length + 1, bytes(data), 200 + m % notes.Length, 300 + m);
        }
    }
}
