using Engine;

/// <summary>
/// Sizes the desktop window at start: 1280 x 800, or half the monitor on a large one, at the wanted aspect; never
/// larger than the monitor, so a small screen shows the whole window and its buttons.
/// </summary>
public class SetResolution : Behaviour
{
    public float wantedAspectRatio = 1.6f;
    public int minimumWidth = 1280;
    public int minimumHeight = 800;

    protected override void OnStart()
    {
        if (Application.IsEditor || Application.Platform is not (RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer)) return;
        (minimumWidth, minimumHeight) = WindowSize(Screen.MonitorResolution.Width, Screen.MonitorResolution.Height, minimumWidth, minimumHeight, wantedAspectRatio);
        Screen.SetResolution(minimumWidth, minimumHeight, false);
    }

    /// <summary>
    /// The window for a monitor: the minimum, or half the monitor when that is more than twice the minimum, and
    /// at most the monitor itself.
    /// </summary>
    public static (int Width, int Height) WindowSize(int monitorWidth, int monitorHeight, int width, int height, float aspect)
    {
        if (monitorWidth > 0 && monitorHeight > 0 && (width > monitorWidth || height > monitorHeight))
            return (Math.Min(width, monitorWidth), Math.Min(height, monitorHeight));
        if (2 * width >= monitorWidth && 2 * height >= monitorHeight) return (width, height);
        width = monitorWidth / 2;
        height = (int)MathF.Ceiling(width / aspect);
        if (monitorHeight < height)
        {
            height = monitorHeight / 2;
            width = (int)MathF.Ceiling(aspect * height);
        }
        return (width, height);
    }
}
