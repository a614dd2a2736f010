/*
 * Kills a separate process in the middle of the notes migration and checks that SQLite's rollback
 * journal brings back the old file, which then migrates on a later opening. The child opens the
 * database in the harness's data folder while the test polls the size of the journal beside it.
 * After the kill the sqlite3 tool reads the file first, which triggers the rollback; the harness
 * component opens it in this process after that.
 */
using System.Diagnostics;
using QOV;

namespace SelvioTests.notes;

public class NotesCrashTests : IDisposable
{
    private readonly NotesDbHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static long JournalLength(string path)
    {
        // FileInfo.Length throws FileNotFoundException, an IOException, when the journal is
        // absent, so "no write under way" reads as 0.
        try { return new FileInfo(path).Length; }
        catch (IOException) { return 0; }
    }

    [Fact]
    public void Killing_the_process_during_the_migration_leaves_a_readable_file_that_migrates_later()
    {
        const int pictures = 400;
        // 400 pictures of 100,000 bytes make 40 MB to convert, which keeps the transaction open
        // long enough to be seen.
        LegacyFixtures.WritePlain(_h.File, LegacyFixtures.VersionTable.Empty, mediaCount: pictures, mediaBytes: 100_000);
        var journal = _h.File + "-journal";

        using (var child = Process.Start(SelvioTests.TestHelperProgram.StartInfo("notes-open", _h.DataDir))!)
        {
            // The rollback journal exists while a write is under way; the table changes of the opening write
            // small ones, the migration's one transaction a large one (the original pages of the pictures).
            Waiting.Until(() => JournalLength(journal) >= 1_000_000 || child.HasExited, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(1));
            var caughtMidWrite = JournalLength(journal) >= 1_000_000 && !child.HasExited;
            child.Kill();
            child.WaitForExit();
            Assert.True(caughtMidWrite, "the child was not caught inside its write: " + child.StandardOutput.ReadToEnd() + child.StandardError.ReadToEnd());
            Assert.DoesNotContain("done", child.StandardOutput.ReadToEnd());
        }
        Assert.True(File.Exists(journal));

        // Another reader rolls the interrupted write back: the file is whole and exactly as before.
        Assert.Equal("ok", _h.Cli("PRAGMA integrity_check;")[0][0]);
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM DatabaseVersion;")[0][0]);
        Assert.Equal(LegacyFixtures.NoteTexts, _h.Cli("SELECT metadata FROM ClientNote ORDER BY clientNoteId;").Select(r => string.Join("|", r)));
        Assert.Equal("0", _h.Cli("SELECT COUNT(*) FROM ClientNotebook;")[0][0]);

        _h.Db.CheckAndOpenIfClosed();
        var db = _h.Db.connection!;
        Assert.Equal(3, db.ExecuteScalar<int>("SELECT version FROM DatabaseVersion"));
        Assert.Equal(1, db.ExecuteScalar<int>("SELECT COUNT(*) FROM ClientNotebook"));
        Assert.Equal(LegacyFixtures.NoteTexts[1], EncryptHelper.DecryptString(db.ExecuteScalar<string>("SELECT metadata FROM ClientNote WHERE noteId=101")));
        var expected = new byte[100_000];
        // Index 399 is the last picture, notemediaId 699; its index seeds the generator that
        // rebuilds its bytes.
        new Random(pictures - 1).NextBytes(expected);
        Assert.Equal(expected, EncryptHelper.DecryptBytes(db.ExecuteScalar<byte[]>("SELECT notemedia_data FROM ClientContentMedia WHERE notemediaId=?", 300 + pictures - 1)));
    }
}
