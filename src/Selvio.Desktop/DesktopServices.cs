using System.Diagnostics;
using Engine.MonoGameHost;

namespace SelvioDesktop;

/// <summary>
/// The desktop the application runs on: web addresses open in the user's browser (xdg-open), text goes on
/// the window's clipboard through SDL. A headless run has no window and so no clipboard.
/// </summary>
public sealed class DesktopServices : IDesktopServices
{
    public void OpenWebAddress(Uri address)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DebugLog.LogWarning($"no browser to open {address.GetLeftPart(UriPartial.Path)}: {e.Message}");
        }
    }

    public void OpenFolder(string path)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(path);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DebugLog.LogWarning("no file manager to show the export folder: " + e.Message);
        }
    }

    public bool CopyToClipboard(string text) => DesktopHost.Current?.SetClipboardText(text) == true;

    public string ClipboardText() => DesktopHost.Current?.GetClipboardText() ?? "";
}
