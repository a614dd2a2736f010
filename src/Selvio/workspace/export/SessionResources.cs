using System.Globalization;
using System.Runtime.Versioning;
using System.Security.AccessControl;
using System.Security.Principal;
using System.Text;
using Engine;

/// <summary>
/// The export bookkeeping of one session: the media group with its call start and end stamps, one counter
/// per export kind, the export path of a kind (folders created on the way), and the file helpers the
/// exporters share. Everything exported during a call lands in the folder of the call's start, everything
/// outside calls in the folder of the day.
/// </summary>
public sealed class SessionResources : Behaviour
{
    public const string ExportRootNotSetText = "File export path not set in the User Settings";
    public const string NoAccessText = "Could not get access to Media Exports folder!";

    /// <summary>The session's voice decoder (the voice download hands received frames to it).</summary>
    public AudioDecoder? audioDecoder;

    /// <summary>The session's voice encoder (the microphone's blocks go to it while the session holds the microphone).</summary>
    public StreamOutputMixerEncoder? mixerEncoder;

    private MediaGroup currentMediaGroup = MediaGroup.Offline;
    private string currentMediaGroupCallStartTimestamp = "", currentMediaGroupCallEndTimestamp = "";
    private string currentOfflineMediaIdentifier = "";
    private int currentVideoExportId, currentImageExportId, currentNoteExportId, currentNotebookExportId;
    private int currentAnalyticsExportId, currentStatisticsExportId;

    /// <summary>The local time of now: the system clock in this device's zone.</summary>
    internal static DateTime LocalNow() => TimeZoneInfo.ConvertTimeFromUtc(UnixTime.UtcNow(), UnixTime.LocalZone());

    public MediaGroup mediaGroup
    {
        get => currentMediaGroup;
        set
        {
            if (currentMediaGroup == MediaGroup.Offline && value == MediaGroup.Call) currentMediaGroupCallStartTimestamp = CallStamp(LocalNow());
            else if (currentMediaGroup == MediaGroup.Call && value == MediaGroup.Offline) currentMediaGroupCallEndTimestamp = CallStamp(LocalNow());
            currentMediaGroup = value;
        }
    }

    public string mediaGroupCallStartTimestamp => currentMediaGroupCallStartTimestamp;
    public string mediaGroupCallEndTimestamp => currentMediaGroupCallEndTimestamp;

    public string offlineMediaIdentifier
    {
        get
        {
            currentOfflineMediaIdentifier = DayIdentifier(LocalNow());
            return currentOfflineMediaIdentifier;
        }
    }

    public int videoExportId => ++currentVideoExportId;
    public int imageExportId => ++currentImageExportId;
    public int noteExportId => ++currentNoteExportId;
    public int notebookExportId => ++currentNotebookExportId;
    public int analyticsExportId => ++currentAnalyticsExportId;
    public int statisticsExportId => ++currentStatisticsExportId;

    private static string Day(DateTime t) => t.ToString("dddd", CultureInfo.CurrentCulture).ToUpper(CultureInfo.CurrentCulture);

    /// <summary>2024-03-08-FRIDAY-14-03-22s</summary>
    public static string CallStamp(DateTime t) =>
        t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "-" + Day(t) + "-" + t.ToString("HH-mm-ss", CultureInfo.InvariantCulture) + "s";

    /// <summary>2024-03-08-FRIDAY</summary>
    public static string DayIdentifier(DateTime t) => t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "-" + Day(t);

    /// <summary>2024-03-08-FRIDAY-14-05-10</summary>
    public static string FileStamp(DateTime t) =>
        t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "-" + Day(t) + "-" + t.ToString("HH-mm-ss", CultureInfo.InvariantCulture);

    private static string ExportRoot => Settings.instance?.userSettings?.mediaExportRootFolder ?? "";

    /// <summary>True when no export root is set; with <paramref name="alertUser"/> the user is told.</summary>
    public bool IsMediaExportFolderEmpty(bool alertUser)
    {
        if (!string.IsNullOrEmpty(ExportRoot)) return false;
        if (alertUser) CoreEventErrorClass.CallCoreEventError(new UserFacingText(ExportRootNotSetText), 5, false);
        return true;
    }

    /// <summary>The export path of a kind without extension, its folders created; notes and notebooks get a folder.</summary>
    public string GetExportMediaFilePath(MediaType kind)
    {
        string root = ExportRoot;
        (string folder, string prefix, string suffix)? row = kind switch
        {
            MediaType.Video => ("/Videos", "/MEDIA-", "s-VIDEO-"),
            MediaType.Image => ("/Images", "/MEDIA-", "s-IMAGE-"),
            MediaType.Call => ("/Statistics", "/STATISTICS-", "s-CALL-"),
            MediaType.Network => ("/Statistics", "/STATISTICS-", "s-NETWORK-"),
            MediaType.Fieldnote => ("/Fieldnotes", "/FIELDNOTES-", "s-NOTE-"),
            MediaType.Notebook => ("/Fieldnotes", "/FIELDNOTES-", "s-NOTEBOOK-"),
            _ => null,
        };
        if (row is not var (folder, prefix, suffix)) return root;
        string group = currentMediaGroup == MediaGroup.Call
            ? "/CALL-" + currentMediaGroupCallStartTimestamp
            : "/OFFLINE-" + offlineMediaIdentifier;
        int counter = kind switch
        {
            MediaType.Video => videoExportId,
            MediaType.Image => imageExportId,
            MediaType.Call => statisticsExportId,
            MediaType.Network => analyticsExportId,
            MediaType.Fieldnote => noteExportId,
            _ => notebookExportId,
        };
        string stem = prefix + FileStamp(LocalNow()) + suffix + counter.ToString("0000", CultureInfo.InvariantCulture);
        if (kind is MediaType.Fieldnote or MediaType.Notebook)
        {
            string note = group + folder + stem;
            PrepareExportFolder(root, note + "/Content");
            return PrepareExportFolder(root, note);
        }
        return PrepareExportFolder(root, group + folder) + stem;
    }

    /// <summary>
    /// Creates the folders of <paramref name="folderToPrepare"/> under <paramref name="root"/> and returns the
    /// deepest. The root is created with the platform's default access rights.
    /// </summary>
    public static string PrepareExportFolder(string root, string folderToPrepare)
    {
        if (!Directory.Exists(root)) CreateFolder(root);
        string current = root;
        foreach (var part in folderToPrepare.Replace('/', '\\').Trim('\\').Split('\\'))
        {
            string next = current + "/" + part;
            if (!Directory.Exists(next)) CreateFolder(next);
            current = next;
        }
        return current;
    }

    private static void CreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (UnauthorizedAccessException)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoAccessText), 3, false);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            // The writer that uses the path fails in its own way.
        }
    }

    /// <summary>A UTF-8 text writer on a new file that starts with the byte-order mark; an existing file is replaced.</summary>
    public static StreamWriter OpenStreamWriter(string filename) => new(filename, false, new UTF8Encoding(true));

    public static FileStream OpenFileWriteStream(string filename) => new(filename, FileMode.Create, FileAccess.Write);

    /// <summary>A whole new text file, UTF-8 without byte-order mark.</summary>
    public static void WriteFile(string filename, string text) => File.WriteAllText(filename, text, new UTF8Encoding(false));

    public static void WriteFile(string filename, byte[] bytes) => File.WriteAllBytes(filename, bytes);

    public static string ReadFile(string filename) => File.ReadAllText(filename);

    public static byte[] FileReadAllBytes(string filename) => File.ReadAllBytes(filename);

    public static void DeleteFile(string filename)
    {
        try
        {
            File.Delete(filename);
        }
        catch (Exception)
        {
            // Deleting is best effort.
        }
    }

    public static void DeleteDirectory(string filename)
    {
        try
        {
            Directory.Delete(filename, false);
        }
        catch (Exception)
        {
            // Deleting is best effort; a folder with content stays.
        }
    }

    /// <summary>Adds an access rule to a folder where the platform has access-control lists (Windows).</summary>
    [SupportedOSPlatform("windows")]
    public static void AddDirectorySecurity(string folder, string account, FileSystemRights rights, AccessControlType controlType)
    {
        var info = new DirectoryInfo(folder);
        var security = info.GetAccessControl();
        security.AddAccessRule(new FileSystemAccessRule(new NTAccount(account), rights, controlType));
        info.SetAccessControl(security);
    }
}
