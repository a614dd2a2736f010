namespace SelvioTests.app;

/// <summary>A desktop that records what the application asked of it; its clipboard can be switched off.</summary>
public sealed class RecordingDesktop : IDesktopServices
{
    public readonly List<Uri> Opened = new();
    public readonly List<string> Copied = new();
    public bool HasClipboard = true;

    public void OpenWebAddress(Uri address) => Opened.Add(address);

    public bool CopyToClipboard(string text)
    {
        if (!HasClipboard) return false;
        Copied.Add(text);
        return true;
    }
}
