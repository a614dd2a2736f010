using System.Diagnostics;
using QOV;

/// <summary>
/// Connects the services that meet across subsystems through hooks: worker threads waking the frame pacer,
/// the login ending the fast start-up pacing, and the desktop's way of opening a web address.
/// </summary>
public static class ServiceWiring
{
    public static void Connect()
    {
        HTTPDownloadStreamer.NetworkWakeup = () => DynamicFps.networkWakeup = true;
        GlobalEventManager.SpeedBurst = DynamicFps.SpeedBurst;
        SignallingServices.ClearInitializing = () => DynamicFps.SelvioInitializing = false;
        SignallingServices.UpdatePing = NetworkStatistics.UpdatePing;
        SignallingServices.OpenUrl = OpenWebAddress;
        SessionManager.OpenUrl = uri => OpenWebAddress(uri.AbsoluteUri);
    }

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    public static void OpenWebAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            DebugLog.LogWarning("not opening an address that is not http or https");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DebugLog.LogWarning($"no browser to open {uri.GetLeftPart(UriPartial.Path)}: {e.Message}");
        }
    }
}
