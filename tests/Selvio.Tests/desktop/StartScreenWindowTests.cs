using Engine;
using Engine.MonoGameHost;

namespace SelvioTests.desktop;

/// <summary>
/// The window's first look: while the main scene is still being built, the window is already on the screen with
/// the backdrop and the product's name over all of it, as the application's start screen draws it.
/// </summary>
public sealed class StartScreenWindowTests
{
    [Fact]
    public void The_window_shows_the_backdrop_and_the_product_name_while_the_scene_is_still_being_built()
    {
        var (server, display) = XDisplay.Server("1600x1000x24");
        using var _ = server;
        var start = TestHelperProgram.StartInfo("start-screen-window");
        start.RedirectStandardInput = true;
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("SDL_VIDEODRIVER");
        using var child = System.Diagnostics.Process.Start(start)!;
        var said = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            var line = child.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(90)) && line.Result == "building", "the child never began its scene:\n" + said);

            // The scene builder is holding: what shows now is the start screen alone.
            var window = XDisplay.Window(display, "Selvio", child, said);
            var frame = XDisplay.Grab(display, window);
            Assert.Equal((1280, 720), (frame.Width, frame.Height));
            var backdrop = Rgb(ScreenKit.Backdrop);
            // All of the window: a frame drawn at the size the window was created with left the far side black.
            foreach (var (x, y) in new[] { (4, 4), (1275, 4), (4, 715), (1275, 715), (900, 600) })
                Assert.True(Near(frame, backdrop, x, y), $"({x}, {y}) = {At(frame, x, y)}, not the backdrop {backdrop}");
            // The product's name in the middle: the muted text colour's light pixels in its box, none elsewhere.
            Assert.True(Lightest(frame, 600, 345, 680, 375) > backdrop.R + 60, "no name in the middle of the window");
            Assert.True(Lightest(frame, 0, 0, 1280, 300) <= backdrop.R + 6, "something besides the name on the start screen");

            child.StandardInput.WriteLine("go on");
            Assert.True(child.WaitForExit(60000), "the child did not end");
            Assert.Equal(0, child.ExitCode);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            server.Kill();
        }
    }

    /// <summary>
    /// The helper mode: a window with the application's start screen whose scene builder waits, after saying
    /// "building", for a line from the test, then ends the run with exit code 0.
    /// </summary>
    public static int Child(string[] args)
    {
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(120), Timeout.InfiniteTimeSpan);
        return DesktopHost.Run(_ =>
        {
            Console.Out.WriteLine("building");
            Console.Out.Flush();
            Console.In.ReadLine();
            Application.Quit(0);
        }, new DesktopHostOptions { Offscreen = false, Width = 1280, Height = 720, StartScreen = WaitingBackdrop.StartScreen });
    }

    private static (int R, int G, int B) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static (int R, int G, int B) At((int Width, int Height, byte[] Rgb) frame, int x, int y)
    {
        var i = (y * frame.Width + x) * 3;
        return (frame.Rgb[i], frame.Rgb[i + 1], frame.Rgb[i + 2]);
    }

    private static bool Near((int Width, int Height, byte[] Rgb) frame, (int R, int G, int B) want, int x, int y)
    {
        var (r, g, b) = At(frame, x, y);
        return Math.Abs(r - want.R) <= 6 && Math.Abs(g - want.G) <= 6 && Math.Abs(b - want.B) <= 6;
    }

    private static int Lightest((int Width, int Height, byte[] Rgb) frame, int left, int top, int right, int bottom)
    {
        var lightest = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                lightest = Math.Max(lightest, At(frame, x, y).R);
        return lightest;
    }
}
