/*
 * Measures the raw insert and read path of the notes database, going through its connection rather
 * than its note operations. Setup points the application at a new temporary folder, sets a seeded
 * key, adds the database component and fills it once. InsertNotes then runs against a database
 * that Fresh has just recreated, while ReadBackNotes walks from notes to contents to media and
 * decrypts as it goes. Cleanup closes the database before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using QOV;

/// <summary>
/// Storing and reading back 1,000 notes, each with a 100 KB picture, through the enciphered notes database.
/// Figures are per note (one row each of note, content and media, the picture and texts enciphered).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class NotesDatabaseBench
{
    private const int Notes = 1000;
    private readonly byte[] _picture = new byte[100 * 1024];
    private string _dir = "";
    private ClientNoteDB _db = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_picture);
        _dir = Path.Combine(Path.GetTempPath(), "selvio-notes-bench-" + Guid.NewGuid().ToString("N"));
        var loop = new EngineLoop(new ManualClock());
        Application.PersistentDataPath = _dir;
        var key = new byte[32];
        new Random(2).NextBytes(key);
        InitializationManager._clientNotePassword = key;
        _db = new SceneObject("notes database").AddComponent<ClientNoteDB>();
        loop.Step();
        // ReadBackNotes has no iteration setup, so the 1,000 notes it reads must be inserted here.
        Fresh();
        InsertNotes();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _db.CloseDB();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default invokes the benchmark once per iteration,
    /// so every measured run inserts its 1,000 notes into a new database and not on top of earlier
    /// ones.
    /// </summary>
    [IterationSetup(Target = nameof(InsertNotes))]
    public void Fresh()
    {
        _db.DeleteClientNoteDB();
        _db.CheckAndOpenIfClosed();
    }

    [Benchmark(OperationsPerInvoke = Notes)]
    public void InsertNotes()
    {
        var db = _db.connection!;
        // Serialized once outside the loop, so the per-note figure holds the encryption of this
        // text but not its JSON work.
        var metadata = MetadataJson.Serialize(new NoteMetadata { name = "Pump 4", timeZone = new() { zoneName = "UTC" } });
        for (var i = 0; i < Notes; i++)
        {
            db.RunInTransaction(() =>
            {
                var note = new ClientNote(0, EncryptHelper.EncryptString(metadata), i, i, 1);
                db.Insert(note);
                // The insert has to come first because noteId is derived from the row's
                // clientNoteId: a note with clientNoteId 7 gets noteId -7, and the update then
                // stores it.
                note.noteId = -note.clientNoteId;
                db.Update(note);
                var content = new ClientNoteContent(note.clientNoteId, EncryptHelper.EncryptString("{}"), i, i) { noteId = note.noteId };
                db.Insert(content);
                db.Insert(new ClientContentMedia
                {
                    clientNotecontentId = content.clientNotecontentId, mediaType = MediaTypes.image_raw, mediaFormat = MediaFormats.jpg,
                    metadata = EncryptHelper.EncryptString("{\"frameNumber\":1}"), notemedia_data = EncryptHelper.EncryptBytes(_picture),
                });
            });
        }
    }

    [Benchmark(OperationsPerInvoke = Notes)]
    public long ReadBackNotes()
    {
        var db = _db.connection!;
        // Adding up the decrypted lengths gives the work a result that is returned, so it can't be
        // optimized away. Only the note's metadata and the media bytes are decrypted here, not the
        // metadata of contents or media.
        long total = 0;
        foreach (var note in db.Query<ClientNote>("SELECT * FROM ClientNote"))
        {
            total += EncryptHelper.DecryptString(note.metadata)!.Length;
            foreach (var content in db.Query<ClientNoteContent>("SELECT * FROM ClientNoteContent WHERE clientNoteId=?", note.clientNoteId))
                foreach (var media in db.Query<ClientContentMedia>("SELECT * FROM ClientContentMedia WHERE clientNotecontentId=?", content.clientNotecontentId))
                    total += EncryptHelper.DecryptBytes(media.notemedia_data)!.Length;
        }
        return total;
    }
}
