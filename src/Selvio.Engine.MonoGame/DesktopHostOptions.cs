namespace Engine.MonoGameHost;

/// <summary>How <see cref="DesktopHost"/> opens its window and paces its frames.</summary>
public sealed class DesktopHostOptions
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public string Title { get; set; } = "Selvio";

    /// <summary>Initial client size in pixels (the window is resizable; offscreen it stays this size).</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>
    /// Draw without a display through SDL's offscreen video driver. Null: offscreen exactly when neither
    /// DISPLAY nor WAYLAND_DISPLAY is set.
    /// </summary>
    public bool? Offscreen { get; set; }

    /// <summary>The TrueType font every label is drawn with (Debian package fonts-dejavu-core).</summary>
    public string FontPath { get; set; } = DefaultFontPath;

    /// <summary>No text is drawn with letters smaller than a font of this many pixels (its em), however small the window.</summary>
    public float MinimumTextPixels { get; set; } = 11;

    /// <summary>
    /// Runs after each presented frame and may sleep until the next one is due. Null caps the loop at
    /// <see cref="Application.TargetFrameRate"/> (60 when that is unset). A system that paces itself
    /// passes a hook of its own (or one that does nothing).
    /// </summary>
    public Action<EngineLoop>? Pacer { get; set; }

    /// <summary>
    /// Also report losing the window's focus as an application pause. Off by default: on the desktop a
    /// window in the background keeps running (pause handlers stop voice output and the camera).
    /// </summary>
    public bool PauseWhenInactive { get; set; }

    /// <summary>
    /// Log, for each button press, the time from its arrival to the end of presenting the first frame drawn
    /// after the frame that read it ("press to screen N ms"); for measuring, off by default.
    /// </summary>
    public bool TracePressToScreen { get; set; }

    /// <summary>
    /// Log each frame whose step and draw-list build (the main thread's work before drawing) took longer than
    /// <see cref="DesktopHost.LongFrameMilliseconds"/> ("frame held N ms"); for measuring, off by default.
    /// </summary>
    public bool TraceLongFrames { get; set; }

    /// <summary>
    /// Builds what a window shows while the scene is still being built (the objects of a canvas or two): the
    /// window opens with one frame of it, then the host builds the scene and disposes of what this returned.
    /// Null: the scene is built first and the window opens with its first frame. Offscreen nobody would see
    /// it, and it is not built.
    /// </summary>
    public Func<IDisposable>? StartScreen { get; set; }

    /// <summary>What shows where no canvas draws.</summary>
    public Color ClearColor { get; set; } = Color.Black;
}
