namespace SelvioDevServer;

/// <summary>
/// The data folder holds the devices' password hashes, login cookie hashes, the certificate's private key and
/// the users' notes: only the user who runs the server may read it. The folder is 0700 and every file in it
/// 0600, SQLite's side files (-wal, -shm, -journal) included: SQLite gives those the mode of their database
/// file, so a database file that is 0600 from its first byte keeps them private too.
/// </summary>
public static class DataFolderModes
{
    public const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly string[] SqliteSideFiles = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Creates the data folder owner-only, or narrows one that an older build left wider, together with every
    /// file and folder inside it. Links are left alone: narrowing one would change the file it points to.
    /// </summary>
    public static void PrepareFolder(string folder)
    {
        EnsureFolder(folder);
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(folder, OwnerFolder);
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions
        { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            if (entry.LinkTarget != null) continue;
            var wanted = entry is DirectoryInfo ? OwnerFolder : OwnerFile;
            if (entry.UnixFileMode != wanted) entry.UnixFileMode = wanted;
        }
    }

    /// <summary>Creates the folder (and any missing parent) owner-only; an existing one is left as it is.</summary>
    public static void EnsureFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerFolder);
    }

    /// <summary>
    /// Makes an SQLite database file owner-only before SQLite opens it: an empty file is a valid new database,
    /// and the side files SQLite creates next to it take its mode. An existing file and its side files are narrowed.
    /// </summary>
    public static void PrepareDatabase(string path)
    {
        EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made earlier (or by a server starting beside this one): narrowed below.
        }
        Narrow(path);
        foreach (var side in SqliteSideFiles) Narrow(path + side);
    }

    private static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var info = new FileInfo(path);
        if (info.Exists && info.LinkTarget == null && info.UnixFileMode != OwnerFile) info.UnixFileMode = OwnerFile;
    }
}
