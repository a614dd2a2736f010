/*
 * Measures creating, updating, listing and reading notes through the database component's own
 * operations. Setup fills ten notebooks with payloads from ViewNote and picks one note as the
 * target of UpdateNote and ReadNote. The benchmarks use different notebooks: creation goes to the
 * first, listing to the fourth, and the picked note is in the sixth, so created notes don't
 * lengthen the list being timed. The clock value _t is shared by setup and benchmarks and only
 * moves forward.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using QOV;

/// <summary>
/// The local note operations the notes screens and the note creation use, on a database of 1,000 notes in
/// 10 notebooks, each note with a 100 KB picture, a 6 KB thumbnail and a 2 KB scene, all enciphered.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class NotesLocalOperationsBench
{
    private const int Notebooks = 10, NotesPerNotebook = 100;
    private readonly byte[] _picture = new byte[100 * 1024], _thumbnail = new byte[6 * 1024], _scene = new byte[2 * 1024];
    private readonly List<ClientNotebook> _notebooks = new();
    private string _dir = "";
    private ClientNoteDB _db = null!;
    private ClientNote _note = null!;
    /// <summary>
    /// Milliseconds, raised by one for each note built, so no two notes made by ViewNote share a
    /// timestamp; Setup's 1,000 notes bring it to 1,700,000,001,000.
    /// </summary>
    private long _t = 1_700_000_000_000;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_picture);
        new Random(2).NextBytes(_thumbnail);
        new Random(3).NextBytes(_scene);
        _dir = Path.Combine(Path.GetTempPath(), "selvio-notes-ops-bench-" + Guid.NewGuid().ToString("N"));
        var loop = new EngineLoop(new ManualClock());
        Application.PersistentDataPath = _dir;
        var key = new byte[32];
        new Random(4).NextBytes(key);
        InitializationManager._clientNotePassword = key;
        // Empty handlers stand in for the screens, so no display work enters the timings.
        NotesServices.NoteUpdated = _ => { };
        NotesServices.ShowCounters = (_, _) => { };
        _db = new SceneObject("notes database").AddComponent<ClientNoteDB>();
        loop.Step();
        for (var b = 0; b < Notebooks; b++)
        {
            var notebook = new ClientNotebook(MetadataJson.Serialize(new NotebookMetadata { name = "Site " + b }), _t, _t, 1);
            _db.CreateOfflineNotebook(notebook);
            _notebooks.Add(notebook);
            for (var n = 0; n < NotesPerNotebook; n++) _db.CreateOfflineNote(ViewNote(notebook), notebook, true);
        }
        // Index 50 needs at least 51 listed notes, which NotesPerNotebook must keep providing.
        _note = _db.GetNotesForScreenView(_notebooks[5].clientNotebookId)[50];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _db.CloseDB();
        Directory.Delete(_dir, true);
    }

    private NotePayload ViewNote(ClientNotebook notebook)
    {
        var t = ++_t;
        var payload = new NotePayload();
        var content = new NoteContent { metadata = "{\"name\":null}", medias = new() };
        // Each medium's bytes go into the payload, and the name SetPayload returns is kept in
        // binaryName, which links the description to its bytes.
        foreach (var (type, format, bytes) in new[] { (MediaTypes.image_summary, MediaFormats.jpg, _thumbnail), (MediaTypes.scene_raw, MediaFormats.binary, _scene), (MediaTypes.image_raw, MediaFormats.jpg, _picture) })
            content.medias.Add(new ContentMedia
            {
                mediaType = type, mediaFormat = format, createdAt = t, updatedAt = t, mediaBeginTimestamp = t, mediaEndTimestamp = t,
                metadata = "{\"frameNumber\":1}", binaryName = payload.SetPayload(type, true, bytes),
            });
        payload.notes!.Add(new Note
        {
            notebookId = notebook.notebookId, createdAt = t, updatedAt = t, contents = new() { content },
            metadata = MetadataJson.Serialize(new NoteMetadata { name = "Pump", timeZone = new() { zoneName = "UTC" } }),
        });
        return payload;
    }

    /// <summary>
    /// Building the payload is part of the time, and each call leaves one more note in the
    /// database, so it grows during the run.
    /// </summary>
    [Benchmark]
    public bool CreateNote() => _db.CreateOfflineNote(ViewNote(_notebooks[0]), _notebooks[0], true);

    [Benchmark]
    public void UpdateNote()
    {
        // The changing number gives consecutive updates different text: a _t ending in 001 writes
        // "Pump 1", and the names repeat after 100 calls.
        _note.metadata = "{\"name\":\"Pump " + (++_t % 100) + "\"}";
        _db.UpdateNote(_note, true);
    }

    [Benchmark]
    public int ListNotebook() => _db.GetNotesForScreenView(_notebooks[3].clientNotebookId).Count;

    [Benchmark]
    public bool ReadNote() => _db.TryReadFromClientDB(_note, new NotecontentPayload());
}
