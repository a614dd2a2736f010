namespace Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>
/// The drawing surface in pixels. The host writes the size every frame before the frame's logic runs;
/// headless runs and tests set it themselves.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display; 96 where the platform does not tell.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Follows the aspect of the surface on the desktop; settable where a device rotates.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The part of the screen not covered by notches or system bars: all of it on the desktop.</summary>
    /// <summary>Which orientations a phone may rotate the screen to by itself (all, until a device says otherwise).</summary>
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static Rect SafeArea => new(0, 0, Width, Height);

    public static Rect Bounds => new(0, 0, Width, Height);

    /// <summary>The resolution of the monitor the window is on; the host writes it, headless runs keep 1920 x 1080.</summary>
    public static (int Width, int Height) MonitorResolution { get; set; } = (1920, 1080);

    /// <summary>The window's title as last asked for; raised to the window host, which shows it.</summary>
    public static string? Title { get; private set; }
    public static event Action<string>? TitleRequested;

    public static void SetTitle(string title)
    {
        if (title == Title) return;
        Title = title;
        TitleRequested?.Invoke(title);
    }

    /// <summary>Raised by <see cref="SetResolution"/>; the window host resizes its window.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Asks the host for a window of this client size, full screen or not.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height}");
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height}");
        Width = width;
        Height = height;
        Orientation = width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }
}
