using Engine;

namespace SelvioTests.notes;

/// <summary>Helper modes run in a separate process so a test can kill it in the middle of a write.</summary>
internal static class NotesChildProcess
{
    /// <summary>`notes-open DATADIR`: opens (and so migrates) the notes database there, then reports "done".</summary>
    public static int OpenDatabase(string[] args)
    {
        var loop = new EngineLoop(new ManualClock());
        Application.PersistentDataPath = args[0];
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        var db = new SceneObject("notes database").AddComponent<ClientNoteDB>();
        loop.Step();
        Console.WriteLine("opening");
        db.CheckAndOpenIfClosed();
        Console.WriteLine(db.connection == null ? "failed" : "done");
        db.CloseDB();
        return 0;
    }
}
