/// <summary>Requests to the desktop window that the host carries out when it has a window.</summary>
public static class DesktopWindow
{
    public static (int Width, int Height)? RequestedWindowedSize { get; private set; }

    public static void RequestWindowed(int width, int height) => RequestedWindowedSize = (width, height);
}
