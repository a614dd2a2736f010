using System.Collections;
using QOV;

/// <summary>
/// The encrypted user settings file: the binary JSON of the settings container, encrypted as a whole
/// under the device's unique identifier. A file another device wrote does not decrypt here.
/// </summary>
public static class UserSettingsFile
{
    public const string FileName = "usersettings";
    public const string UnreadableSuffix = ".unreadable";
    internal const string TemporarySuffix = ".tmp";

    /// <summary>The largest settings file read: far beyond any real one (a few kilobytes).</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public static string PathIn(string persistentDataPath) => Path.Combine(persistentDataPath, FileName);

    /// <summary>Reads the file; never throws. <paramref name="container"/> is set only when loaded.</summary>
    public static UserSettingsLoadStatus Load<T>(string path, string passphrase, out T? container)
        where T : BinaryJsonBase, new()
    {
        container = null;
        byte[] plain;
        try
        {
            // A folder standing where the file goes would stop every save from replacing it: it goes aside too.
            if (Directory.Exists(path))
                throw new IOException(FileName + " is a folder");
            if (!File.Exists(path))
                return UserSettingsLoadStatus.Missing;
            plain = new Encrypting().DecryptAES(StoredFile.ReadAllBytes(path, MaxFileBytes), passphrase);
        }
        catch (Exception)
        {
            // Not deleted: the failure may be passing, or the file may still matter to the user.
            SetAside(path);
            return UserSettingsLoadStatus.SetAside;
        }
        if (plain.Length == 0)
            return UserSettingsLoadStatus.Empty;
        try
        {
            container = BinaryJsonParser.FromBinaryJSONobsolete(plain, new T());
            return UserSettingsLoadStatus.Loaded;
        }
        catch (Exception)
        {
            container = null;
            return UserSettingsLoadStatus.Unparsable;
        }
    }

    /// <summary>Serialises, encrypts and replaces the file, all on the calling thread.</summary>
    public static void Save<T>(string path, string passphrase, T container) where T : BinaryJsonBase
    {
        byte[] plain = BinaryJsonParser.ToBinaryJSONobsolete(container).ToArray();
        WriteReplacing(path, new Encrypting().EncryptAES(plain, passphrase));
    }

    /// <summary>
    /// Resumable form for the main thread: the key derivation and the cipher run on the thread pool
    /// while the routine waits frame by frame. <paramref name="completed"/> gets null on success, else
    /// the failure; the old file stays whole when anything fails.
    /// </summary>
    public static IEnumerator SaveRoutine<T>(string path, string passphrase, T container, Action<Exception?>? completed = null)
        where T : BinaryJsonBase
    {
        var encrypting = new Encrypting();
        IEnumerator job;
        try
        {
            byte[] plain = BinaryJsonParser.ToBinaryJSONobsolete(container).ToArray();
            job = encrypting.EncryptAES_NonBlocking(plain, passphrase);
        }
        catch (Exception e)
        {
            completed?.Invoke(e);
            yield break;
        }
        while (job.MoveNext())
            yield return job.Current;
        try
        {
            byte[]? sealedBytes = encrypting.GetResultsEncryptAES_NonBlocking();
            WriteReplacing(path, sealedBytes ?? throw new InvalidOperationException("Settings encryption gave no result."));
        }
        catch (Exception e)
        {
            completed?.Invoke(e);
            yield break;
        }
        completed?.Invoke(null);
    }

    /// <summary>Writes a temporary file beside the target and renames it over, so no half-written file remains.</summary>
    internal static void WriteReplacing(string path, byte[] bytes)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
            PrivateFiles.CreateFolder(folder);
        string temporary = path + TemporarySuffix;
        try
        {
            using (var stream = PrivateFiles.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception)
            {
                // The write already failed; a stale temporary file is overwritten next time.
            }
            throw;
        }
    }

    private static void SetAside(string path)
    {
        try
        {
            string target = path + UnreadableSuffix;
            if (File.Exists(target) || Directory.Exists(target))
                target += "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            if (Directory.Exists(path))
                Directory.Move(path, target);
            else if (File.Exists(path))
                File.Move(path, target);
        }
        catch (Exception)
        {
            // Leaving it where it is loses nothing either; the next save replaces it.
        }
    }
}
