namespace SelvioTests.app;

/// <summary>A desktop that records what the application asked of it; its clipboard can be switched off.</summary>
public sealed class RecordingDesktop : IDesktopServices
{
    public readonly List<Uri> Opened = new();
    public readonly List<string> Copied = new();
    public readonly List<string> OpenedFolders = new();
    public bool HasClipboard = true;

    /// <summary>What the clipboard holds for a paste (the last copy, or what a test put there).</summary>
    public string Clipboard = "";

    public void OpenWebAddress(Uri address) => Opened.Add(address);

    public void OpenFolder(string path) => OpenedFolders.Add(path);

    public bool CopyToClipboard(string text)
    {
        if (!HasClipboard) return false;
        Copied.Add(text);
        Clipboard = text;
        return true;
    }

    public string ClipboardText() => HasClipboard ? Clipboard : "";
}
