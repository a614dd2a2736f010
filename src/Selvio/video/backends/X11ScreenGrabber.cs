using System.Runtime.InteropServices;

/// <summary>
/// Grabs the X11 display's root window (what the screen shows) with XGetImage: 32-bit BGRX pixels, top row first.
/// One display connection per grabber, opened on first use; main thread only.
/// </summary>
public sealed unsafe partial class X11ScreenGrabber : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;

    private nint _display;
    private nint _root;
    private readonly string? _displayName;

    /// <summary>A grabber of the named display (":1"), or of the one DISPLAY names for null.</summary>
    public X11ScreenGrabber(string? displayName = null) => _displayName = displayName;

    /// <summary>Whether an X display can be opened (DISPLAY set and answering).</summary>
    public static bool DisplayAvailable(string? displayName = null)
    {
        if (!OperatingSystem.IsLinux() || (displayName == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))) return false;
        try
        {
            nint display = XOpenDisplay(displayName);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The size of the root window, or (0, 0) without a display.</summary>
    public (int width, int height) ScreenSize()
    {
        if (!Connect()) return (0, 0);
        XGetGeometry(_display, _root, out _, out _, out _, out uint w, out uint h, out _, out _);
        return ((int)w, (int)h);
    }

    /// <summary>
    /// Copies the screen rectangle into <paramref name="bgra"/> (width x height x 4 bytes, top row first);
    /// false when there is no display or the grab failed (a rectangle outside the screen, for one).
    /// </summary>
    public bool Grab(int x, int y, int width, int height, Span<byte> bgra)
    {
        if (!Connect()) return false;
        nint image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == 0) return false;
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), byte order, bitmap unit, bit order,
            // bitmap pad, depth, bytes per line, bits per pixel (ints).
            byte* data = *(byte**)((byte*)image + 16);
            int depth = *(int*)((byte*)image + 40);
            int bytesPerLine = *(int*)((byte*)image + 44);
            int bitsPerPixel = *(int*)((byte*)image + 48);
            if (bitsPerPixel != 32 || data == null) return false;
            int row = width * 4;
            for (int r = 0; r < height; r++)
                new ReadOnlySpan<byte>(data + (long)r * bytesPerLine, row).CopyTo(bgra.Slice(r * row, row));
            // A 24-bit screen leaves the fourth byte of its 32-bit pixels undefined: the picture is opaque.
            if (depth < 32)
                for (int i = 3; i < width * height * 4; i += 4) bgra[i] = 255;
            return true;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    private bool Connect()
    {
        if (_display != 0) return true;
        _display = XOpenDisplay(_displayName);
        if (_display == 0) return false;
        _root = XDefaultRootWindow(_display);
        return true;
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11)] private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [LibraryImport(LibX11)] private static partial int XDestroyImage(nint image);
    [LibraryImport(LibX11)] private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
}
