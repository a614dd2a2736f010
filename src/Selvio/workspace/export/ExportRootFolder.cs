/// <summary>
/// The default export root of the desktop: "Selvio Media Exports" in the user's pictures folder, else the
/// documents folder (as the XDG user-dirs file names them), else under the data folder.
/// </summary>
public static class ExportRootFolder
{
    public const string FolderName = "Selvio Media Exports";

    public static string Default(string dataFolder)
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        string? dirs = null;
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file)) dirs = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file is the same as none.
        }
        foreach (var key in new[] { "XDG_PICTURES_DIR", "XDG_DOCUMENTS_DIR" })
        {
            var folder = dirs == null ? null : UserDir(dirs, key, home);
            if (folder != null && Directory.Exists(folder)) return Path.Combine(folder, FolderName);
        }
        return Path.Combine(dataFolder, FolderName);
    }

    /// <summary>One entry of a user-dirs file (KEY="$HOME/Pictures"); none when absent or when it is the home folder itself.</summary>
    public static string? UserDir(string userDirsText, string key, string home)
    {
        foreach (var raw in userDirsText.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            else if (!value.StartsWith('/')) continue;
            value = value.TrimEnd('/');
            // An entry pointing at the home folder means the folder is not set up.
            if (value.Length == 0 || value == home.TrimEnd('/')) return null;
            return value;
        }
        return null;
    }
}
