using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace SelvioTests.workspace.view;

/// <summary>
/// The shared view in a real X window (a private Xvfb display): the call screen shows the peer's camera frame
/// (a decoded JPEG) with the peer's revealed 2D line; xdotool places a stamp with a click and a double click
/// and draws a pen stroke as a person would. The window's frame is checked by its pixels, and the scene it
/// leaves, drawn again offscreen, gives the same picture.
/// </summary>
public class SharedViewWindowTests
{
    // Where the pointer goes, in the picture (0..1 from its bottom-left): between the bands where the
    // connection notices of this serverless run show.
    private static readonly Vector2 StampAt = new(0.8f, 0.6f), PenFrom = new(0.1f, 0.62f), PenTo = new(0.4f, 0.56f);

    private static Process Start(ProcessStartInfo start, string display, System.Text.StringBuilder said)
    {
        start.Environment["DISPLAY"] = display;
        // A real window: not the offscreen driver an earlier run of this process may have chosen.
        start.Environment.Remove("SDL_VIDEODRIVER");
        start.RedirectStandardInput = true;
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Xdo(string display, params string[] args) => XdoOutput(display, args);

    /// <summary>One xdotool call, bounded in time: a call that does not end is killed and fails the test.</summary>
    private static string XdoOutput(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30000))
        {
            process.Kill();
            Assert.Fail("xdotool " + string.Join(' ', args) + " did not end");
        }
        return output.Wait(5000) ? output.Result.Trim() : "";
    }

    /// <summary>The window once it is mapped, within a bound.</summary>
    private static string FindWindow(string display, Process child, System.Text.StringBuilder said)
    {
        string found = "";
        Waiting.Until(() => (found = XdoOutput(display, "search", "--onlyvisible", "--name", "Selvio")).Length > 0 || child.HasExited,
            TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(200));
        if (found.Length > 0) return found.Split('\n')[0];
        lock (said) Assert.Fail((child.HasExited ? "the window's process ended" : "no window within 30 s") + ":\n" + said);
        return "";
    }

    private static void Click(string display)
    {
        Xdo(display, "mousedown", "1");
        RealTime.Pass(60, "a press of a person's length");
        Xdo(display, "mouseup", "1");
    }

    private sealed record WindowRun(Rect Picture, int ScreenWidth, int ScreenHeight, (int Width, int Height, byte[] Rgba) Frame,
        (int Width, int Height, byte[] Rgba) Picture2, byte[] Scene);

    /// <summary>Runs the call in a window, places the stamp and draws the stroke with xdotool, and collects what it left.</summary>
    private static WindowRun RunInWindow()
    {
        var outDir = Path.Combine(Path.GetTempPath(), "selvio-shared-view-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outDir);
        // Xvfb picks a free display itself (clearing locks that dead servers left) and says which on its output.
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        Process? child = null;
        try
        {
            var number = ReadLine(xvfb, TimeSpan.FromSeconds(20)) ?? throw new TimeoutException("Xvfb did not start");
            var display = ":" + number.Trim();
            var said = new System.Text.StringBuilder();
            child = Start(TestHelperProgram.StartInfo("shared-view-window", "--out", outDir, "--watchdog", "120"), display, said);
            var ready = ReadLine(child, TimeSpan.FromSeconds(60));
            if (ready == null) lock (said) Assert.Fail("the window did not show the picture within 60 s:\n" + said);
            var f = ready!.Split(' ');
            Assert.Equal("ready", f[0]);
            var picture = new Rect(P(f[1]), P(f[2]), P(f[3]), P(f[4]));
            int screenWidth = int.Parse(f[5], CultureInfo.InvariantCulture), screenHeight = int.Parse(f[6], CultureInfo.InvariantCulture);
            var window = FindWindow(display, child, said);
            Xdo(display, "windowmove", window, "0", "0");
            RealTime.Pass(300, "the window takes its new place on its next frames");
            string X(Vector2 uv) => ((int)MathF.Round(picture.X + uv.X * picture.Width)).ToString(CultureInfo.InvariantCulture);
            string Y(Vector2 uv) => ((int)MathF.Round(screenHeight - (picture.Y + uv.Y * picture.Height))).ToString(CultureInfo.InvariantCulture);

            // A click moves the stamp tool there; a double click stamps it and gives the pen back.
            // Presses of a person's length: 60 ms down, the double click's second press 120 ms after its first.
            Xdo(display, "mousemove", "--window", window, X(StampAt), Y(StampAt));
            Click(display);
            RealTime.Pass(700, "the stamp's click and the double click stay two separate gestures");
            // The double click is one xdotool call: its second press must follow the first within the tap wait, and
            // on a busy machine starting another xdotool process can take longer than that.
            Xdo(display, "mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.06", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            RealTime.Pass(700, "the double click ends before the pen stroke starts");
            Xdo(display, "mousemove", "--window", window, X(PenFrom), Y(PenFrom), "mousedown", "1");
            for (var i = 1; i <= 30; i++)
            {
                var p = Vector2.Lerp(PenFrom, PenTo, i / 30f);
                Xdo(display, "mousemove", "--window", window, X(p), Y(p));
                RealTime.Pass(25, "the stroke moves at a hand's pace");
            }
            Xdo(display, "mouseup", "1");
            RealTime.Pass(800, "the window takes the stroke on its next frames before it is asked to quit");
            child.StandardInput.WriteLine("quit");
            child.StandardInput.Flush();
            if (!child.WaitForExit(60000)) lock (said) Assert.Fail("the window did not end after quit:\n" + said);
            lock (said) Assert.True(child.ExitCode == 0, "the window ended with " + child.ExitCode + ":\n" + said);
            return new WindowRun(picture, screenWidth, screenHeight, SharedViewScene.ReadRgba(Path.Combine(outDir, "frame.rgba")),
                SharedViewScene.ReadRgba(Path.Combine(outDir, "picture.rgba")), File.ReadAllBytes(Path.Combine(outDir, "scene.bin")));
        }
        finally
        {
            if (child is { HasExited: false }) child.Kill(entireProcessTree: true);
            child?.Dispose();
            // Asked to end, Xvfb removes its lock and socket; killed, it would leave them behind.
            if (!xvfb.HasExited)
            {
                Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit(5000);
                if (!xvfb.WaitForExit(10000)) xvfb.Kill();
            }
            Directory.Delete(outDir, true);
        }
    }

    private static float P(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static string? ReadLine(Process process, TimeSpan timeout)
    {
        var line = process.StandardOutput.ReadLineAsync();
        return line.Wait(timeout) ? line.Result : null;
    }

    /// <summary>The same call drawn offscreen (in a process of its own) with the scene the window left: frame and picture.</summary>
    internal static ((int Width, int Height, byte[] Rgba) Frame, (int Width, int Height, byte[] Rgba) Picture) RunOffscreen(int width, int height, byte[] scene, bool fromPeer = false)
    {
        var outDir = Path.Combine(Path.GetTempPath(), "selvio-shared-view-off-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outDir);
        try
        {
            var scenePath = Path.Combine(outDir, "scene.bin");
            File.WriteAllBytes(scenePath, scene);
            var start = TestHelperProgram.StartInfo("shared-view-window", "--out", outDir, "--watchdog", "60", "--offscreen", scenePath,
                width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            if (fromPeer) start.ArgumentList.Add("--from-peer");
            start.Environment.Remove("DISPLAY");
            var said = new System.Text.StringBuilder();
            using var child = Process.Start(start)!;
            child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            child.OutputDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();
            if (!child.WaitForExit(90000))
            {
                child.Kill(entireProcessTree: true);
                lock (said) Assert.Fail("the offscreen drawing did not end:\n" + said);
            }
            lock (said) Assert.True(child.ExitCode == 0, "the offscreen drawing ended with " + child.ExitCode + ":\n" + said);
            return (SharedViewScene.ReadRgba(Path.Combine(outDir, "frame.rgba")), SharedViewScene.ReadRgba(Path.Combine(outDir, "picture.rgba")));
        }
        finally
        {
            Directory.Delete(outDir, true);
        }
    }

    private static (int R, int G, int B) At((int Width, int Height, byte[] Rgba) image, int x, int yFromTop)
    {
        var i = (yFromTop * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static void Near((byte R, byte G, byte B) want, (int R, int G, int B) got, string what)
    {
        var ok = Math.Abs(want.R - got.R) <= 40 && Math.Abs(want.G - got.G) <= 40 && Math.Abs(want.B - got.B) <= 40;
        Assert.True(ok, $"{what}: expected about {want}, got {got}");
    }

    /// <summary>The share of pixels of two images' region that differ by more than 40 in a channel, and the mean difference.</summary>
    private static (double Differing, double Mean) Compare((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b,
        int x0, int y0, int x1, int y1, Func<int, int, bool> leftOut)
    {
        long differing = 0, total = 0;
        double sum = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                if (leftOut(x, y)) continue;
                var i = (y * a.Width + x) * 4;
                var d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
                if (d > 40) differing++;
                sum += d;
                total++;
            }
        return (differing / (double)total, sum / total);
    }

    [Fact]
    public void The_call_screen_shows_the_frame_the_peers_line_a_stamp_and_a_pen_stroke_and_offscreen_draws_the_same()
    {
        var run = RunInWindow();
        var frame = run.Frame;
        Assert.Equal((run.ScreenWidth, run.ScreenHeight), (frame.Width, frame.Height));
        var picture = run.Picture;
        (int, int) Px(float u, float v) => ((int)MathF.Round(picture.X + u * picture.Width), (int)MathF.Round(run.ScreenHeight - (picture.Y + v * picture.Height)));
        (int R, int G, int B) Window(float u, float v) { var (x, y) = Px(u, v); return At(frame, x, y); }

        // The frame decoded into the view: red | blue over black | white.
        Near(SharedViewScene.Red, Window(0.1f, 0.9f), "frame, upper left");
        Near(SharedViewScene.Blue, Window(0.9f, 0.9f), "frame, upper right");
        Near(SharedViewScene.Black, Window(0.1f, 0.45f), "frame, lower left");
        Near(SharedViewScene.White, Window(0.9f, 0.45f), "frame, lower right");
        // The peer's line, revealed to its end: 800 of the 1000 units across, at 190 above the centre.
        var lineV = (190 + 375) / 750f;
        Near((255, 0, 255), Window(0.15f, lineV), "the peer's line near its start");
        Near((255, 0, 255), Window(0.85f, lineV), "the peer's line near its end");
        Near(SharedViewScene.Blue, Window(0.95f, lineV), "beyond the peer's line");
        // The stamp, left where the double click stamped it, in this device's colour (call token 0: green).
        Near((0, 255, 0), Window(StampAt.X, StampAt.Y), "the stamp");
        // The pen stroke, over the red quadrant, in the same colour.
        var middle = Vector2.Lerp(PenFrom, PenTo, 0.5f);
        Near((0, 255, 0), Window(middle.X, middle.Y), "the pen stroke");
        Near(SharedViewScene.Red, Window(middle.X, middle.Y + 0.08f), "above the pen stroke");
        // Outside the picture the shared view's place shows the window's background.
        Near((0, 0, 0), At(frame, (int)picture.X - 10, run.ScreenHeight / 2), "left of the picture");

        // The scene the window left, drawn again offscreen, gives the same picture and the same screen.
        var (offFrame, offPicture) = RunOffscreen(frame.Width, frame.Height, run.Scene);
        var window = run.Picture2;
        Assert.Equal((window.Width, window.Height), (offPicture.Width, offPicture.Height));
        // The stamp placed here by a viewer waits for the provider with its turning handle shown; the same
        // stamp read back from a stored scene is placed for good and has none: that box is left out.
        var handle = Rect.MinMax(StampAt.X + 0.05f, StampAt.Y - 0.05f, StampAt.X + 0.13f, StampAt.Y + 0.05f);
        var (differing, mean) = Compare(window, offPicture, 0, 0, window.Width, window.Height,
            (x, y) => handle.Contains(new Vector2(x / (float)window.Width, 1 - y / (float)window.Height)));
        Assert.True(differing < 0.005 && mean < 2, $"the pictures differ: {differing:P2} of the pixels, mean {mean:0.00}");
        var (_, top) = Px(0, 0.66f);
        var (_, bottom) = Px(0, 0.42f);
        var (left, _) = Px(0, 0);
        var (right, _) = Px(1, 0);
        (differing, mean) = Compare(frame, offFrame, left, top, right, bottom,
            (x, y) => handle.Contains(new Vector2((x - picture.X) / picture.Width, (run.ScreenHeight - y - picture.Y) / picture.Height)));
        Assert.True(differing < 0.005 && mean < 2, $"the screens differ: {differing:P2} of the pixels, mean {mean:0.00}");
    }
}
