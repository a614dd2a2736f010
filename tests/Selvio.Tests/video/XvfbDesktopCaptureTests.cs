using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace SelvioTests.video;

/// <summary>A test that needs the virtual X server binary; skipped only on a machine without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public const string Binary = "/usr/bin/Xvfb";

    public XvfbFactAttribute()
    {
        if (!File.Exists(Binary)) Skip = "no " + Binary + " on this machine";
    }
}

/// <summary>
/// The desktop backend's X11 grab on a display of the test's own: a window of a known colour is drawn on a
/// fresh virtual X server, and the backend's frame holds exactly those pixels where the window lies.
/// </summary>
public sealed partial class XvfbDesktopCaptureTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private const int WinX = 40, WinY = 30, WinW = 120, WinH = 80;
    private const uint WindowColour = 0x3366CC; // red 0x33, green 0x66, blue 0xCC

    private readonly Process _xvfb;
    private readonly string _display;
    private nint _x;

    public XvfbDesktopCaptureTests()
    {
        (_xvfb, _display) = SelvioTests.desktop.XDisplay.Server($"{Width}x{Height}x24", "-br", "-noreset");
        if (!Waiting.Until(() => X11ScreenGrabber.DisplayAvailable(_display) || _xvfb.HasExited, TimeSpan.FromSeconds(15), TimeSpan.FromMilliseconds(20))
            || !X11ScreenGrabber.DisplayAvailable(_display))
            throw new InvalidOperationException("Xvfb " + _display + " did not start");
    }

    [XvfbFact]
    public void The_X11_grab_returns_the_pixels_of_a_window_drawn_on_the_display()
    {
        DrawWindow();
        var clock = new ManualClock();
        _ = new EngineLoop(clock);
        CameraClassQOV_DesktopCamera.FocusedContextPaused = () => false;
        CameraClassQOV_DesktopCamera.DisplayName = _display;
        Assert.True(CameraClassQOV_DesktopCamera.CaptureAvailable());
        using var backend = new CameraClassQOV_DesktopCamera("Desktop", 0, 0, 30, false);
        var frame = new EncodeThreadData(0, 0, 0, 0, false);
        try
        {
            bool updated = false;
            for (int i = 0; i < 100 && !updated; i++)
            {
                clock.Advance(0.040);
                updated = backend.didUpdateThisFrame;
            }
            Assert.True(updated, "no picture from the display");
            Assert.True(backend.GetPixels32(frame));
            Assert.Equal((Width, Height), (frame.rawWidth, frame.rawHeight));

            // Rows are stored bottom row first, as RGBA.
            byte[] Pixel(int x, int yFromTop)
            {
                var px = new byte[4];
                Marshal.Copy(frame.inputBuffer + ((Height - 1 - yFromTop) * Width + x) * 4, px, 0, 4);
                return px;
            }
            byte[] window = { 0x33, 0x66, 0xCC, 255 }, background = { 0, 0, 0, 255 };
            Assert.Equal(window, Pixel(WinX, WinY));
            Assert.Equal(window, Pixel(WinX + WinW / 2, WinY + WinH / 2));
            Assert.Equal(window, Pixel(WinX + WinW - 1, WinY + WinH - 1));
            Assert.Equal(background, Pixel(WinX - 1, WinY));
            Assert.Equal(background, Pixel(WinX + WinW, WinY + WinH));
            Assert.Equal(background, Pixel(5, Height - 5));
        }
        finally
        {
            if (frame.inputBuffer != 0) QovClib.QOV_AlignedFree(frame.inputBuffer);
            if (frame.workBuffer != 0) QovClib.QOV_AlignedFree(frame.workBuffer);
        }
    }

    /// <summary>Maps a plain window with a solid background and waits until the server has processed it.</summary>
    private void DrawWindow()
    {
        // Without a reset between clients the display stays open to us once it answered; a short retry covers
        // the server still settling.
        Waiting.Until(() => (_x = XOpenDisplay(_display)) != 0, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(20));
        Assert.NotEqual(0, _x);
        var window = XCreateSimpleWindow(_x, XDefaultRootWindow(_x), WinX, WinY, WinW, WinH, 0, 0, WindowColour);
        XMapWindow(_x, window);
        XSync(_x, 0);
    }

    public void Dispose()
    {
        SelvioTests.app.SpineHarness.ResetStatics();
        if (_x != 0) XCloseDisplay(_x);
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }

    private const string LibX11 = "libX11.so.6";
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11)] private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);
    [LibraryImport(LibX11)] private static partial int XMapWindow(nint display, nint window);
    [LibraryImport(LibX11)] private static partial int XSync(nint display, int discard);
}
