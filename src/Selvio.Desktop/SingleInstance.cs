using Engine;

namespace SelvioDesktop;

/// <summary>
/// One running application per data folder. A second start hands its link to the running one and ends;
/// the running one raises the link as a deep link in its next frame.
/// </summary>
public static class SingleInstance
{
    public const string HandedOverMessage = "the link was handed to the running instance";

    private static DeepLinkChannel? _channel;

    /// <summary>
    /// True when this process is the running instance and should go on. False when another instance runs:
    /// the link (if any) was handed to it, or <paramref name="message"/> says why not.
    /// </summary>
    public static bool Claim(string link, out string message)
    {
        message = "";
        var folder = Application.PersistentDataPath;
        try
        {
            // A handed-over link must not wait for the pacer's idle sleep to end.
            _channel = DeepLinkChannel.TryListen(folder, () => DynamicFps.noSleep = true);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ArgumentException or UnauthorizedAccessException)
        {
            // Without the channel the application still works; only links from a second start are lost.
            DebugLog.LogWarning("no hand-over of links from a second start: " + e.Message);
            return true;
        }
        if (_channel != null) return true;
        if (string.IsNullOrEmpty(link))
        {
            message = "already running with the data folder " + folder;
            return false;
        }
        message = DeepLinkChannel.Send(folder, link)
            ? HandedOverMessage
            : "another instance holds the data folder " + folder + " but did not take the link";
        return false;
    }

    /// <summary>Adds the per-frame step that raises handed-over links; call after the scene is built.</summary>
    public static void AttachPump()
    {
        if (_channel == null) return;
        new SceneObject("Deep links").AddComponent<DeepLinkPump>().channel = _channel;
    }
}
