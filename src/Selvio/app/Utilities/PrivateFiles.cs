using System.Text;

/// <summary>
/// The data folder and everything in it are the user's alone: folders 0700, files 0600 (on Unix; elsewhere
/// the calls only create). What older builds left more open is tightened at start.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    private static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>Creates the folder (and missing parents) as 0700; an existing one keeps its mode.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (Unix) Directory.CreateDirectory(folder, FolderMode);
        else Directory.CreateDirectory(folder);
    }

    /// <summary>Options for a new file created 0600 (an existing file keeps its mode; see <see cref="Tighten"/>).</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (Unix && access.HasFlag(FileAccess.Write)) options.UnixCreateMode = FileMode;
        return options;
    }

    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var stream = new FileStream(path, Options(mode, access, share));
        if (Unix) Tighten(path);
        return stream;
    }

    /// <summary>Writes the whole file, created 0600 (an existing file is set to 0600 too).</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        using var stream = Open(path, System.IO.FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
    }

    /// <summary>Makes an empty file 0600 when there is none, so a library that creates files openly finds it.</summary>
    public static void Touch(string path)
    {
        if (File.Exists(path)) return;
        using var _ = Open(path, System.IO.FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
    }

    public static void Tighten(string path)
    {
        if (!Unix) return;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null) return;
            if ((info.UnixFileMode & ~FileMode) != 0) File.SetUnixFileMode(path, info.UnixFileMode & FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("Could not restrict " + path + ": " + e.Message);
        }
    }

    /// <summary>Creates the data folder 0700, or restricts it and everything in it to the user.</summary>
    public static void SecureDataFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            CreateFolder(folder);
            if (!Unix) return;
            TightenFolder(folder);
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions
            { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true }))
            {
                if (entry is DirectoryInfo) TightenFolder(entry.FullName);
                else if (entry is FileInfo) Tighten(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("Could not restrict the data folder " + folder + ": " + e.Message);
        }
    }

    private static void TightenFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (!Unix || info.LinkTarget != null) return;
        if ((info.UnixFileMode & ~FolderMode) != 0) File.SetUnixFileMode(folder, info.UnixFileMode & FolderMode);
    }
}
