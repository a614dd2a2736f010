/// <summary>
/// What the application asks of the desktop it runs on: the executable gives the real one, a test a
/// recording one.
/// </summary>
public interface IDesktopServices
{
    /// <summary>Opens an http or https address in the user's browser (the caller has checked the scheme).</summary>
    void OpenWebAddress(Uri address);

    /// <summary>Puts text on the system clipboard; false when there is no clipboard to put it on.</summary>
    bool CopyToClipboard(string text);

    /// <summary>The system clipboard's text; empty when it holds none or there is no clipboard.</summary>
    string ClipboardText();

    /// <summary>Shows a folder in the user's file manager (the export's share step); the caller made the folder.</summary>
    void OpenFolder(string path) => DebugLog.LogWarning("no file manager to show an export folder");
}

/// <summary>No desktop at all: nothing opens and nothing is copied; each attempt is logged.</summary>
public sealed class NoDesktopServices : IDesktopServices
{
    public static readonly NoDesktopServices Instance = new();

    public void OpenWebAddress(Uri address) => DebugLog.LogWarning("no desktop to open " + address.GetLeftPart(UriPartial.Path));

    public bool CopyToClipboard(string text) => false;

    public string ClipboardText() => "";
}
