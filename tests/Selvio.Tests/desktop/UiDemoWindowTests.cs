using System.Diagnostics;

namespace SelvioTests.desktop;

/// <summary>
/// The toolkit's demonstration scene in a real X window (a private Xvfb display), driven by xdotool as a
/// person would: a click on the toggle, the wheel over the list, a click into the text field and typing, and on
/// the text page lines typed into the field of lines and a line pasted into it through the clipboard.
/// The frame the window drew last is checked by its pixels.
/// </summary>
public class UiDemoWindowTests
{
    private static string Run(string display, params string[] args) => XDisplay.Run(display, "xdotool", args);

    /// <summary>
    /// Runs the demo in a window on a private display (on the page <paramref name="page"/>), lets
    /// <paramref name="drive"/> use it, and returns the last frame it drew.
    /// </summary>
    internal static (int Width, int Height, byte[] Rgb) InWindow(Action<string, string> drive, string page = "widgets")
    {
        var capture = Path.Combine(Path.GetTempPath(), "selvio-ui-window-" + Guid.NewGuid().ToString("N") + ".ppm");
        var (xvfb, display) = XDisplay.Server("1280x800x24");
        Process? demo = null;
        try
        {
            var said = new System.Text.StringBuilder();
            demo = XDisplay.Start("dotnet", [UiDemoRunTests.FindDesktopBuild(), "--ui-demo", "--page", page, "--capture", capture], display, said);
            var window = XDisplay.Window(display, "Selvio interface toolkit", demo, said);
            Run(display, "windowmove", window, "0", "0");
            RealTime.Pass(1500, "the scene's first frames: the list scrolls itself three rows down");
            drive(display, window);
            RealTime.Pass(800, "the last input reaches the scene before it is asked to end");
            Process.Start("kill", ["-TERM", demo.Id.ToString()])!.WaitForExit();
            Assert.True(demo.WaitForExit(30000), "the demo did not end after SIGTERM");
            return UiDemoRunTests.ReadPpm(capture);
        }
        finally
        {
            if (demo is { HasExited: false }) demo.Kill(entireProcessTree: true);
            demo?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
            File.Delete(capture);
        }
    }

    internal static void Near((int Width, int Height, byte[] Rgb) frame, (int R, int G, int B) want, int x, int y, string what)
    {
        var i = (y * frame.Width + x) * 3;
        var (r, g, b) = (frame.Rgb[i], frame.Rgb[i + 1], frame.Rgb[i + 2]);
        Assert.True(Math.Abs(r - want.R) <= 3 && Math.Abs(g - want.G) <= 3 && Math.Abs(b - want.B) <= 3,
            $"{what} at ({x}, {y}) is ({r}, {g}, {b}), not {want}");
    }

    [Fact]
    public void Clicks_the_wheel_and_typing_reach_the_toggle_the_list_and_the_text_field_through_the_window()
    {
        var frame = InWindow((display, window) =>
        {
            Run(display, "mousemove", "--window", window, "680", "68", "click", "1");
            Run(display, "mousemove", "--window", window, "420", "68", "click", "1");
            Run(display, "mousemove", "--window", window, "990", "200", "click", "5");
            Run(display, "mousemove", "--window", window, "700", "444", "click", "1");
            RealTime.Pass(300, "the window takes the input on its next frames");
            Run(display, "type", "--delay", "40", "WWWWWWWW");
        });
        Near(frame, (89, 89, 97), 590, 50, "the toggle clicked off: its off look");
        Near(frame, (51, 115, 217), 340, 150, "the closed menu, opened by its button");
        Near(frame, (26, 28, 36), 60, 130, "the other menu of its group, closed by the opening");
        Near(frame, (138, 51, 99), 845, 45, "one notch further down the list: row 5 at the top");
        var dark = 0;
        for (var y = 430; y < 460; y++)
            for (var x = 590; x < 760; x++)
                if (frame.Rgb[(y * frame.Width + x) * 3] < 80) dark++;
        Assert.True(dark > 300, $"only {dark} dark pixels of typed text in the field");
    }

    [Fact]
    public void The_field_of_lines_takes_five_typed_lines_and_a_line_pasted_from_the_one_line_field()
    {
        // Where the demo's text page puts its fields (UiDemo.TextPage), in the window's pixels from the top-left.
        var notes = new Engine.Rect(600, 110, 640, 144);
        var name = new Engine.Rect(600, 360, 640, 48);
        var frame = InWindow((display, window) =>
        {
            Run(display, "mousemove", "--window", window, $"{name.X + 200}", $"{name.Y + name.Height / 2}", "click", "1");
            RealTime.Pass(300, "the window takes the input on its next frames");
            Run(display, "type", "--delay", "30", "Pasted");
            // Quick chords, as xdotool sends them: Ctrl is let go before the next frame.
            Run(display, "key", "ctrl+a", "ctrl+c");
            Run(display, "mousemove", "--window", window, $"{notes.X + 200}", $"{notes.Y + 40}", "click", "1");
            RealTime.Pass(300, "the window takes the input on its next frames");
            foreach (var line in new[] { "One", "Two", "Three", "Four", "Five" })
            {
                Run(display, "type", "--delay", "30", line);
                Run(display, "key", "Return");
            }
            Run(display, "key", "ctrl+v");
        }, "text");
        // Rows of the field with text in them (more dark pixels than the caret has): a line starts after a few rows without.
        var lines = new List<int>();
        var blank = 3;
        for (var y = (int)notes.Y + 4; y < notes.YMax - 4; y++)
        {
            var dark = 0;
            for (var x = (int)notes.X + 12; x < notes.X + 300; x++)
                if (frame.Rgb[(y * frame.Width + x) * 3] < 90) dark++;
            if (dark <= 4) blank++;
            else
            {
                if (blank >= 3) lines.Add(y);
                blank = 0;
            }
        }
        Assert.True(lines.Count == 6, $"{lines.Count} lines of text, from rows {string.Join(", ", lines)}");
    }

    [Fact]
    public void Resizing_the_window_to_portrait_switches_the_screen_size_state_and_the_layout_scales()
    {
        var frame = InWindow((display, window) => Run(display, "windowsize", window, "500", "700"));
        Assert.Equal((500, 700), (frame.Width, frame.Height));
        // The canvas scales by the log mean of 500/1280 and 700/720 (0.616): the state panel at (40, 296) lands at (25, 182).
        Near(frame, (217, 89, 51), 40, 200, "the state panel in its portrait colour");
        Near(frame, (242, 166, 38), 180, 320, "an item of the arc list, scaled with the canvas");
    }

    /// <summary>A point of the reference layout in the window, which opens at the reference size of 1280 x 720.</summary>
    private static (int X, int Y) At(float x, float y) => ((int)x, (int)y);

    private static void ClickAt(string display, string window, (int X, int Y) at)
    {
        Run(display, "mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "click", "1");
        RealTime.Pass(300, "the window takes the input on its next frames");
    }

    /// <summary>The dialogs page's places as UiDemo.DialogsLayout sets them (reference pixels from the top-left).</summary>
    private static class Dialogs
    {
        public static readonly (float X, float Y) Open = (160, 94), Behind = (160, 164), Answer = (324, 94), Tally = (324, 164);
        public const float TallyStep = 56;
        public const float GraphX = 40, GraphY = 360, GraphRight = 760, GraphBottom = 660, LabelWidth = 56;
        public const int GraphSamples = 30;
    }

    [Fact]
    public void The_dialog_takes_enter_and_the_click_behind_it_and_the_graph_draws_its_series()
    {
        var frame = InWindow((display, window) =>
        {
            ClickAt(display, window, At(Dialogs.Open.X, Dialogs.Open.Y));
            // The dialog's backdrop lies over the button behind: this click is the backdrop's.
            ClickAt(display, window, At(Dialogs.Behind.X, Dialogs.Behind.Y));
            Run(display, "key", "--window", window, "Return");
            RealTime.Pass(300, "the window takes the input on its next frames");
            ClickAt(display, window, At(Dialogs.Behind.X, Dialogs.Behind.Y));
        }, page: "dialogs");
        var (ax, ay) = At(Dialogs.Answer.X, Dialogs.Answer.Y);
        Near(frame, (38, 178, 89), ax, ay, "the answer swatch in the default answer's colour: Enter pressed Leave");
        var (x1, y1) = At(Dialogs.Tally.X, Dialogs.Tally.Y);
        var (x2, y2) = At(Dialogs.Tally.X + Dialogs.TallyStep, Dialogs.Tally.Y);
        Near(frame, (242, 166, 38), x1, y1, "the first square: the click after the dialog closed counted");
        Near(frame, (89, 89, 97), x2, y2, "the second square: the click on the dialog's backdrop did not count");
        var (bx, by) = At(1000, 300);
        Near(frame, (26, 28, 36), bx, by, "the page undimmed: the dialog closed");

        // Bar 8 of 30 reaches the top of the axis; the line crosses the plot in its own colour.
        var plotLeft = Dialogs.GraphX + Dialogs.LabelWidth;
        var slot = (Dialogs.GraphRight - plotLeft) / Dialogs.GraphSamples;
        var (tx, ty) = At(plotLeft + slot * 7.5f, Dialogs.GraphBottom - 40);
        Near(frame, (77, 128, 204), tx, ty, "the tallest bar near the plot's bottom");
        var (hx, hy) = At(plotLeft + slot * 7.5f, Dialogs.GraphY + 16);
        Near(frame, (77, 128, 204), hx, hy, "the tallest bar at the plot's top");
        var (left, top) = At(plotLeft, Dialogs.GraphY);
        var (right, bottom) = At(Dialogs.GraphRight, Dialogs.GraphBottom);
        var line = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var i = (y * frame.Width + x) * 3;
                if (Math.Abs(frame.Rgb[i] - 242) <= 12 && Math.Abs(frame.Rgb[i + 1] - 166) <= 12 && frame.Rgb[i + 2] < 80) line++;
            }
        Assert.True(line > 1000, $"only {line} pixels of the line in the plot");
    }
}
