using System.Diagnostics;
using Engine;

namespace SelvioTests.notes;

/// <summary>A notes database component in a headless scene, over a fresh data folder, with the note key set.</summary>
internal sealed class NotesDbHarness : IDisposable
{
    public static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 11 + 3)).ToArray();

    /// <summary>The application's note key (the login's) comes back when the harness ends: a later test's login keeps its own.</summary>
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;

    public NotesDbHarness()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "selvio-notes-" + Guid.NewGuid().ToString("N"));
        Loop = new EngineLoop(new ManualClock());
        Application.PersistentDataPath = DataDir;
        InitializationManager._clientNotePassword = Key;
        NotesServices.NoteUpdated = n => UpdatedNotes.Add(n.clientNoteId);
        NotesServices.ShowCounters = (pending, local) => Counters.Add((pending, local));
        NotesServices.Tell = Told.Add;
        Db = new SceneObject("notes database").AddComponent<ClientNoteDB>();
        Loop.Step();
    }

    public readonly List<int> UpdatedNotes = new();
    public readonly List<(int pending, int local)> Counters = new();
    public readonly List<string> Told = new();

    public string DataDir { get; }
    public EngineLoop Loop { get; }
    public ClientNoteDB Db { get; }
    public string File => Db.databasefile;

    /// <summary>Runs SQL through the sqlite3 command-line tool; rows as lines, columns split on '|'.</summary>
    public List<string[]> Cli(string sql) => Sqlite3(File, sql);

    public static List<string[]> Sqlite3(string file, string sql)
    {
        var info = new ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-batch");
        // The application may be writing the file at that moment: wait for it rather than fail.
        info.ArgumentList.Add("-cmd");
        info.ArgumentList.Add(".timeout 5000");
        info.ArgumentList.Add(file);
        info.ArgumentList.Add(sql);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "sqlite3 failed: " + error);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToList();
    }

    public void Dispose()
    {
        Db.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
