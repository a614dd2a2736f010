using System.Diagnostics;

namespace SelvioTests.e2e;

/// <summary>
/// The desktop application in a real window on a virtual X display of its own (so each window fills its screen
/// at 1280 x 800 and a screenshot is the window), driven with xdotool as a person drives it: the pointer, clicks
/// and the keyboard. Disposing ends the application and the display.
/// </summary>
public sealed class WindowClient : IDisposable
{
    public const int Width = 1280, Height = 800;

    private readonly Process _xvfb;
    private readonly X11ScreenGrabber _grabber;

    public string Display { get; }

    public ChildRun App { get; }

    public WindowClient(string name, string desktopDll, string dataFolder, params string[] more)
    {
        (_xvfb, Display) = SelvioTests.desktop.XDisplay.Server($"{Width}x{Height}x24", "-noreset");
        _grabber = new X11ScreenGrabber(Display);
        App = ChildRun.Window(name, desktopDll, dataFolder, Display, more);
    }

    private void XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(20000))
        {
            process.Kill();
            throw new Xunit.Sdk.XunitException("xdotool " + string.Join(' ', args) + " did not end");
        }
    }

    public void MoveTo(int x, int y) => XDoTool("mousemove", x.ToString(), y.ToString());

    /// <summary>A press held as long as a person holds it, so that the frame loop sees it whatever its pace.</summary>
    public void Click(int x, int y) => XDoTool("mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");

    /// <summary>Two presses in quick succession, each held long enough for the frame loop to see it.</summary>
    public void DoubleClick(int x, int y) => XDoTool("mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.08", "mouseup", "1",
        "sleep", "0.06", "mousedown", "1", "sleep", "0.08", "mouseup", "1");

    /// <summary>A press at the first point, the pointer moved through the others a step at a time, and the release.</summary>
    public void Drag(params (int x, int y)[] points)
    {
        // Pressed, then held a moment before moving, as a person does: the stroke starts where the press was.
        XDoTool("mousemove", points[0].x.ToString(), points[0].y.ToString(), "mousedown", "1", "sleep", "0.15");
        for (int i = 1; i < points.Length; i++)
        {
            var (x0, y0) = points[i - 1];
            var (x1, y1) = points[i];
            for (int step = 1; step <= 8; step++)
                XDoTool("mousemove", (x0 + (x1 - x0) * step / 8).ToString(), (y0 + (y1 - y0) * step / 8).ToString(), "sleep", "0.03");
        }
        XDoTool("mouseup", "1");
    }

    public void Type(string text) => XDoTool("type", "--delay", "40", text);

    public void Key(string key) => XDoTool("key", key);

    /// <summary>The whole screen as 8-bit RGB, top row first.</summary>
    public Picture Screenshot()
    {
        var bgra = new byte[Width * Height * 4];
        if (!_grabber.Grab(0, 0, Width, Height, bgra)) throw new Xunit.Sdk.XunitException("no screenshot of " + Display);
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, j = 0; i < bgra.Length; i += 4, j += 3)
        {
            rgb[j] = bgra[i + 2];
            rgb[j + 1] = bgra[i + 1];
            rgb[j + 2] = bgra[i];
        }
        return new Picture(Width, Height, rgb);
    }

    public void Dispose()
    {
        App?.Dispose();
        _grabber?.Dispose();
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>A screenshot: 8-bit RGB, top row first.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgb)
{
    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    /// <summary>Writes the picture as a binary PPM (for a look at a failure).</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n");
        file.Write(header);
        file.Write(Rgb);
    }
}
