using System.Diagnostics;
using SelvioTests.e2e;

namespace SelvioTests.desktop;

public sealed partial class AppWindowTests
{
    // The call bar's tools in a 1280 x 800 window: the pen and the stamp on the row of the round buttons, the
    // colours and the erase button on the row above, the picture controls' toggle, and the middle of the view.
    private static readonly (int X, int Y) PenTool = (271, 641), StampTool = (319, 641), BlueSwatch = (385, 588), Erase = (522, 588),
        PictureControls = (930, 641), QualityButton = (1219, 225), Picture = (700, 400);

    /// <summary>B's "symbols" line: A's device's placed annotations as their type ids.</summary>
    private static string[] PlacedBy(ChildRun b, string device)
    {
        var mark = b.Mark;
        b.Send("symbols");
        var line = b.WaitForStart("symbols ", mark);
        var part = line.Split(' ').Skip(1).FirstOrDefault(p => p.StartsWith(device + ":", StringComparison.Ordinal));
        if (part == null) return [];
        return part[(device.Length + 1)..].Split(';').SkipLast(1).Where(s => s != "-").Select(s => s.Split('/')[0]).ToArray();
    }

    private static Dictionary<string, string> Said(ChildRun c, string command)
    {
        var mark = c.Mark;
        c.Send(command);
        return c.WaitForStart(command + " ", mark).Split(' ').Skip(1).Select(f => f.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>Keeps a screen with the others, and where SELVIO_SCREENS names a folder, there as well, to be looked at after the run.</summary>
    private void Keep((int Width, int Height, byte[] Rgb) frame, string name)
    {
        Save(frame, name);
        if (Environment.GetEnvironmentVariable("SELVIO_SCREENS") is not { Length: > 0 } folder || frame.Width == 0) return;
        Directory.CreateDirectory(folder);
        using var file = File.Create(Path.Combine(folder, name + ".ppm"));
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{frame.Width} {frame.Height}\n255\n"));
        file.Write(frame.Rgb);
    }

    private void Drag(string display, string window, (int X, int Y) from, (int X, int Y) to)
    {
        X(display, "xdotool", "mousemove", "--window", window, from.X.ToString(), from.Y.ToString(), "mousedown", "1");
        for (var i = 1; i <= 8; i++)
            X(display, "xdotool", "mousemove", "--window", window, (from.X + (to.X - from.X) * i / 8).ToString(), (from.Y + (to.Y - from.Y) * i / 8).ToString());
        X(display, "xdotool", "mouseup", "1");
    }

    /// <summary>
    /// The road of a first call as a new user walks it with the README: A registers in the window, typing its
    /// name fast and pressing Enter; B calls, A sees the prompt and answers with Enter; the empty view; B
    /// presses View; A picks a colour and the stamp, clicks the picture and picks the pen again (the stamp stays
    /// at B), draws, pauses and undoes (the stroke goes at B too); a quality change; A records (B is told);
    /// the call view at 800 x 600 and 1920 x 1080; the hang-up. Every key screen is kept to be looked at.
    /// </summary>
    [Fact]
    public void A_first_call_walked_in_the_window_from_registration_to_the_hang_up()
    {
        const string phoneA = "+4915170000021", phoneB = "+4915170000022";
        var (xvfb, display) = XDisplay.Server("1920x1080x24");
        using var b = ChildRun.Client("B", DataFolder("b"), 240);
        Process? app = null;
        try
        {
            var said = new System.Text.StringBuilder();
            app = XDisplay.Start("dotnet", [UiDemoRunTests.FindDesktopBuild(), "--data", DataFolder("a")], display, said);
            var window = XDisplay.Window(display, "Selvio", app, said);
            X(display, "xdotool", "windowmove", window, "0", "0");

            Shows(display, window, "the registration keypad", (Card, 640, 200), (Accent, 600, 624));
            Keep(Grab(display, window), "walk-1-first-screen");
            X(display, "xdotool", "mousemove", "--window", window, "700", "258", "click", "1");
            X(display, "xdotool", "type", "--delay", "30", phoneA);
            X(display, "xdotool", "key", "Return");
            var code = WaitUntil(() => _server.State.LastCodeFor(phoneA), "code texted to A");
            RealTime.Pass(5000, "the keypad turns to the code a second or two later, and takes Enter 1.5 s after");
            X(display, "xdotool", "type", "--delay", "30", code);
            X(display, "xdotool", "key", "Return");
            Shows(display, window, "the name form", (Card, 640, 300), (Accent, 600, 520));
            // A quick typist: the Tab in the frame of the capital after it, and Enter at once.
            X(display, "xdotool", "type", "--delay", "1", "Cem");
            X(display, "xdotool", "key", "Tab");
            X(display, "xdotool", "type", "--delay", "1", "Gamma");
            X(display, "xdotool", "key", "Return");
            WaitUntil(() => X(display, "xdotool", "search", "--name", "Cem Gamma - Selvio") is { Length: > 0 } found ? found : null, "A registered as Cem Gamma");
            Keep(Grab(display, window), "walk-2-idle");
            var userA = _server.State.UserByPhone(phoneA)!.UserId;

            RegisterBeaBeta(b, phoneB);

            // B calls; A's window shows the prompt over everything, and Enter answers.
            var markB = b.Mark;
            b.Send("call-user " + userA);
            b.WaitFor("session outgoing", markB);
            var prompt = FrameWhere(display, window, f => Count(f, (640, 400), 200, (r, g, bl) => g > 110 && r < 60 && bl < 90 && g > 2 * r) > 500, "the incoming-call prompt with its green answer button");
            Keep(prompt, "walk-3-prompt");
            X(display, "xdotool", "key", "Return");
            b.WaitFor("session ongoing", markB);
            var empty = Shows(display, window, "the call view", (SharedView, 700, 400), (Bar, 1060, 146));
            RealTime.Pass(1500, "the window draws the new state before the picture is taken");
            Keep(Grab(display, window), "walk-4-empty-view");

            // B presses View beside A: A's camera is the call's picture.
            WaitUntil(() =>
            {
                var mark = b.Mark;
                b.Send("view-participant Cem");
                var answer = b.WaitFor(l => l.StartsWith("no-row ", StringComparison.Ordinal) || l.StartsWith("view-participant ", StringComparison.Ordinal), "an answer", mark);
                return answer.StartsWith("view-participant ", StringComparison.Ordinal) ? answer : null;
            }, "Cem's row in B's participant list");
            var deviceA = WaitUntil(() => Said(b, "context") is var f && f["provider"] != "0" && f["provider"] != f["me"] && f["type"] == "Camera" ? f["provider"] : null, "B viewing A's camera");
            RealTime.Pass(2000, "the window draws the new state before the picture is taken");
            Keep(Grab(display, window), "walk-5-viewed");

            // A: a colour, the stamp put on the picture with one click, the pen again: the stamp stays at B.
            Click(display, window, BlueSwatch);
            RealTime.Pass(300, "the window takes the input on its next frames");
            Click(display, window, StampTool);
            RealTime.Pass(500, "the window takes the input on its next frames");
            Click(display, window, Picture);
            RealTime.Pass(800, "the window takes the input on its next frames");
            Click(display, window, PenTool);
            WaitUntil(() => PlacedBy(b, deviceA).Contains("7") ? "placed" : null, "A's stamp left at B after the pen came back");
            RealTime.Pass(400, "the window takes the input on its next frames");
            Drag(display, window, (600, 330), (800, 360));
            WaitUntil(() => PlacedBy(b, deviceA).Contains("16") ? "drawn" : null, "A's stroke at B");
            Keep(Grab(display, window), "walk-6-drawn");

            // Paused, an undo takes the stroke away on both sides, the stamp stays.
            Click(display, window, Pause);
            RealTime.Pass(1500, "the window takes the input on its next frames");
            Click(display, window, Erase);
            WaitUntil(() => PlacedBy(b, deviceA) is var placed && !placed.Contains("16") && placed.Contains("7") ? "undone" : null, "the stroke gone at B, the stamp kept");
            Keep(Grab(display, window), "walk-7-undone-paused");
            Click(display, window, Pause);

            // The picture controls: a quality step; B's view takes it.
            Click(display, window, PictureControls);
            RealTime.Pass(800, "the window takes the input on its next frames");
            var quality = Said(b, "context")["quality"];
            Click(display, window, QualityButton);
            WaitUntil(() => Said(b, "context")["quality"] != quality ? "changed" : null, "the quality changed at B");
            RealTime.Pass(2500, "the window draws the new state before the picture is taken");
            Keep(Grab(display, window), "walk-8-quality");
            Click(display, window, PictureControls);

            // A records with Ctrl+R: B is told.
            markB = b.Mark;
            X(display, "xdotool", "key", "ctrl+r");
            b.WaitFor("notification Cem Gamma is recording this call", markB);
            RealTime.Pass(1000, "the window draws the new state before the picture is taken");
            Keep(Grab(display, window), "walk-9-recording");
            X(display, "xdotool", "key", "ctrl+r");
            b.WaitFor("notification Cem Gamma stopped recording", markB);

            // The call view at the smallest and a large window.
            foreach (var (w, h) in new[] { (800, 600), (1920, 1080) })
            {
                // At the screen's origin, so that the whole window is on the screen (there is no window manager to
                // place it, and where MonoGame leaves a resized window depends on the order of its move events).
                X(display, "xdotool", "windowmove", window, "0", "0");
                X(display, "xdotool", "windowsize", window, w.ToString(), h.ToString());
                WaitUntil(() => Grab(display, window) is { Width: var gw } f && gw == w ? "resized" : null, $"the window at {w}x{h}");
                RealTime.Pass(2500, "the window draws the new state before the picture is taken");
                Keep(Grab(display, window), $"walk-10-call-{w}x{h}");
            }

            var markEnd = b.Mark;
            b.Send("end");
            b.WaitFor("session idling", markEnd);
            RealTime.Pass(2500, "the window draws the new state before the picture is taken");
            Keep(Grab(display, window), "walk-11-after-hang-up");
        }
        finally
        {
            if (app is { HasExited: false }) app.Kill(entireProcessTree: true);
            app?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }
}
