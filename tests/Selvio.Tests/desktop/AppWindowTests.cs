using System.Diagnostics;
using SelvioDevServer;
using SelvioTests.e2e;

namespace SelvioTests.desktop;

/// <summary>
/// The application itself in a real X window on a private Xvfb display, with no window manager, used as a new
/// user would with xdotool only: registration on the keypad, the idle card beside the workflow panel, a call
/// by phone number to a second client that answers, the call view, hang up. Each key screen is read back from
/// the X server and checked by its pixels, and the window has the size the application asked for.
/// </summary>
public sealed partial class AppWindowTests : IAsyncLifetime
{
    private CallServer _calls = null!;
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        _calls = await CallServer.StartAsync("selvio-window-");
        _server = _calls.Host;
    }

    public async Task DisposeAsync() => await _calls.DisposeAsync();

    private string DataFolder(string name) => _calls.DataFolder(name);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private static string X(string display, string tool, params string[] args) => XDisplay.Run(display, tool, args);

    private static (int Width, int Height, byte[] Rgb) Grab(string display, string window) => XDisplay.Grab(display, window);

    private static bool Near((int Width, int Height, byte[] Rgb) frame, (int R, int G, int B) want, int x, int y)
    {
        if (x >= frame.Width || y >= frame.Height) return false;
        var i = (y * frame.Width + x) * 3;
        return Math.Abs(frame.Rgb[i] - want.R) <= 6 && Math.Abs(frame.Rgb[i + 1] - want.G) <= 6 && Math.Abs(frame.Rgb[i + 2] - want.B) <= 6;
    }

    /// <summary>Waits until the window shows every colour at its place; fails with what it showed last.</summary>
    private static (int Width, int Height, byte[] Rgb) Shows(string display, string window, string what, params ((int R, int G, int B) Color, int X, int Y)[] spots)
    {
        (int Width, int Height, byte[] Rgb) frame = default;
        bool shown = Waiting.Until(() =>
        {
            frame = Grab(display, window);
            return spots.All(s => Near(frame, s.Color, s.X, s.Y));
        }, Patience, TimeSpan.FromMilliseconds(200));
        if (shown) return frame;
        var seen = string.Join(", ", spots.Select(s =>
        {
            if (s.X >= frame.Width || s.Y >= frame.Height) return $"({s.X}, {s.Y}) outside a {frame.Width}x{frame.Height} image";
            var i = (s.Y * frame.Width + s.X) * 3;
            return $"({s.X}, {s.Y}) = ({frame.Rgb![i]}, {frame.Rgb[i + 1]}, {frame.Rgb[i + 2]}) for {s.Color}";
        }));
        throw new Xunit.Sdk.XunitException($"the window did not show {what}: {seen}");
    }

    private static T WaitUntil<T>(Func<T?> probe, string what)
    {
        T? value = default;
        if (Waiting.Until(() => (value = probe()) != null && !Equals(value, false), Patience, TimeSpan.FromMilliseconds(100))) return value!;
        throw new Xunit.Sdk.XunitException("no " + what);
    }

    // Colours of the screens as drawn: the card and bar backgrounds, the accent of the buttons.
    private static readonly (int, int, int) Card = (32, 37, 49), Bar = (23, 28, 37), Accent = (31, 107, 204), SharedView = (15, 17, 22);

    // The call bar's round buttons in a 1280 x 800 window.
    private static readonly (int X, int Y) Mute = (466, 641), Pause = (582, 641), HangUp = (698, 641), Swap = (814, 641);

    private static (int Width, int Height, byte[] Rgb) FrameWhere(string display, string window, Func<(int Width, int Height, byte[] Rgb), bool> shows, string what)
    {
        (int Width, int Height, byte[] Rgb) frame = default;
        try
        {
            WaitUntil(() => shows(frame = Grab(display, window)) ? what : null, what);
        }
        catch (Xunit.Sdk.XunitException e) when (frame.Width > 0)
        {
            // The last frame seen goes beside the failure, to be looked at.
            var path = Path.Combine(Path.GetTempPath(), $"selvio-window-failure-{Guid.NewGuid():N}.ppm");
            using (var file = File.Create(path))
            {
                file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{frame.Width} {frame.Height}\n255\n"));
                file.Write(frame.Rgb);
            }
            throw new Xunit.Sdk.XunitException(e.Message + "; the last frame is " + path);
        }
        return frame;
    }

    private static void Click(string display, string window, (int X, int Y) at) =>
        X(display, "xdotool", "mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "click", "1");

    /// <summary>Clearly red pixels in the 40 x 40 box around a button's middle.</summary>
    private static int RedPixels((int Width, int Height, byte[] Rgb) frame, (int X, int Y) at) =>
        Count(frame, at, 20, (r, g, b) => r > 170 && r > g + 80 && r > b + 80); // the muted icon's light red as well as a deep one

    /// <summary>Green of the ring that stands around the pause button while the shared view plays.</summary>
    private static int RingPixels((int Width, int Height, byte[] Rgb) frame, (int X, int Y) at) =>
        Count(frame, at, 34, (r, g, b) => g > 110 && r < 110 && b < 130 && g > 2 * r);

    private static int Count((int Width, int Height, byte[] Rgb) frame, (int X, int Y) at, int half, Func<byte, byte, byte, bool> colour)
    {
        var count = 0;
        for (var y = at.Y - half; y < at.Y + half; y++)
            for (var x = at.X - half; x < at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                var i = (y * frame.Width + x) * 3;
                if (colour(frame.Rgb[i], frame.Rgb[i + 1], frame.Rgb[i + 2])) count++;
            }
        return count;
    }

    /// <summary>Pixels that changed between two frames in the box of half-size <paramref name="half"/> around a point.</summary>
    private static int Differs((int Width, int Height, byte[] Rgb) a, (int Width, int Height, byte[] Rgb) b, (int X, int Y) at, int half)
    {
        var count = 0;
        for (var y = at.Y - half; y < at.Y + half; y++)
            for (var x = at.X - half; x < at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= a.Width || y >= a.Height || a.Width != b.Width || a.Height != b.Height) continue;
                var i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Rgb[i] - b.Rgb[i]) + Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) + Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > 90) count++;
            }
        return count;
    }

    /// <summary>Keeps a key screen as a PPM picture beside the test's data, to be looked at after a run.</summary>
    private void Save((int Width, int Height, byte[] Rgb) frame, string name)
    {
        if (frame.Width == 0) return;
        using var file = File.Create(Path.Combine(DataFolder("screens"), name + ".ppm"));
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{frame.Width} {frame.Height}\n255\n"));
        file.Write(frame.Rgb);
    }

    /// <summary>
    /// Presses the window's close button as a window manager passes it on: a WM_DELETE_WINDOW message of the
    /// WM_PROTOCOLS kind sent to the window (there is no window manager on the test display).
    /// </summary>
    private static void CloseWindow(string display, string window)
    {
        var x = X11.XOpenDisplay(display);
        Assert.True(x != 0, "no connection to " + display);
        try
        {
            var id = (nint)ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            Span<long> message = stackalloc long[24];
            message.Clear();
            message[0] = 33; // ClientMessage
            message[2] = 1; // sent by a client
            message[3] = x;
            message[4] = id;
            message[5] = X11.XInternAtom(x, "WM_PROTOCOLS", false);
            message[6] = 32; // format: longs
            message[7] = X11.XInternAtom(x, "WM_DELETE_WINDOW", false);
            unsafe
            {
                fixed (long* e = message) Assert.NotEqual(0, X11.XSendEvent(x, id, false, 0, (nint)e));
            }
            X11.XFlush(x);
        }
        finally
        {
            X11.XCloseDisplay(x);
        }
    }

    private static partial class X11
    {
        private const string Lib = "libX11.so.6";

        [System.Runtime.InteropServices.LibraryImport(Lib, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        public static partial nint XOpenDisplay(string name);

        [System.Runtime.InteropServices.LibraryImport(Lib, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        public static partial nint XInternAtom(nint display, string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)] bool onlyIfExists);

        [System.Runtime.InteropServices.LibraryImport(Lib)]
        public static partial int XSendEvent(nint display, nint window, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)] bool propagate, long mask, nint evt);

        [System.Runtime.InteropServices.LibraryImport(Lib)]
        public static partial int XFlush(nint display);

        [System.Runtime.InteropServices.LibraryImport(Lib)]
        public static partial int XCloseDisplay(nint display);
    }

    /// <summary>B registers headless as Bea Beta, as a person would: number, texted code, names.</summary>
    private void RegisterBeaBeta(ChildRun b, string phoneB)
    {
        b.WaitFor("keypad True 0");
        b.Send("register " + phoneB);
        b.WaitFor("keypad True 2");
        b.Send("code " + WaitUntil(() => _server.State.LastCodeFor(phoneB), "code texted to B"));
        b.WaitFor("name-form True");
        b.Send("name Bea Beta");
        b.WaitFor("stage session");
    }

    /// <summary>B registers headless as Bea Beta; A calls it with the idle card's button and the keypad, B accepts.</summary>
    private void CallBeaBeta(string display, string window, ChildRun b, string phoneB)
    {
        RegisterBeaBeta(b, phoneB);
        var markB = b.Mark;
        X(display, "xdotool", "mousemove", "--window", window, "236", "448", "click", "1");
        Shows(display, window, "the keypad to call by number", (Card, 640, 200));
        X(display, "xdotool", "type", "--delay", "30", phoneB);
        X(display, "xdotool", "key", "Return");
        b.WaitFor(l => l.StartsWith("prompt 2 ", StringComparison.Ordinal), "the incoming-call prompt", markB);
        b.Send("accept");
        b.WaitFor("session ongoing", markB);
    }

    [Fact]
    public void A_new_user_registers_calls_by_number_and_hangs_up_through_the_window()
    {
        const string phoneA = "+4915170000001", phoneB = "+4915170000002";
        InRegisteredWindow(phoneA, (display, window, b, app) =>
        {

            // Idle: the own card at the left, the workflow panel beside it, neither over the other.
            Shows(display, window, "the idle card beside the workflow panel", (Card, 40, 500), (Accent, 236, 460), (Bar, 900, 250), (Accent, 700, 310), ((0, 0, 0), 520, 400));
            X(display, "xdotool", "key", "Escape"); // back closes the workflow panel
            // The contacts take its place beside the card (they show only while the workflow panel does not).
            Shows(display, window, "the idle card beside the contacts", (Card, 40, 500), (Card, 1200, 650));

            // B registers headless; A calls it with the card's button and the keypad.
            CallBeaBeta(display, window, b, phoneB);

            // The call view: the shared view's place, the status bar over it, the call bar under it, the
            // participant list in its column at the left.
            var inCall = Shows(display, window, "the call view", (SharedView, 700, 400), (Bar, 1060, 146), (Card, 300, 680));
            Save(inCall, "call");
            var quiet = RedPixels(inCall, Mute);
            // Mute and unmute: the microphone turns red while muted, on the call bar and in the status bar.
            Click(display, window, Mute);
            var muted = FrameWhere(display, window, f => RedPixels(f, Mute) > quiet + 30, "the muted microphone");
            Save(muted, "muted");
            Click(display, window, Mute);
            WaitUntil(() => RedPixels(Grab(display, window), Mute) <= quiet + 5 ? "unmuted" : null, "the microphone back on");

            // Pause the view: this device shares its camera (the swap button), then the pause button shows
            // the play triangle instead of its two bars.
            Click(display, window, Swap);
            // Off the button again: under the pointer it shows lighter than its held colour.
            X(display, "xdotool", "mousemove", "--window", window, "700", "400");
            WaitUntil(() => Grab(display, window) is var f && Near(f, Accent, Swap.X - 18, Swap.Y) ? "sharing" : null, "the swap button held while sharing");
            // The pause button takes clicks once the shared view plays in it: its green ring shows then.
            var playing = FrameWhere(display, window, f => RingPixels(f, Pause) > 40, "the playing view's ring");
            Click(display, window, Pause);
            var paused = FrameWhere(display, window, f => Differs(f, playing, Pause, 14) > 40, "the paused view's play button");
            Save(paused, "paused");

            var markEnd = b.Mark;
            Click(display, window, HangUp);
            b.WaitFor("session idling", markEnd);
            Save(Shows(display, window, "the idle card after the call", (Card, 40, 500)), "idle");

            // Quit with the window's close button: what a window manager sends when it is pressed, and the
            // application ends through its own quit sequence (a normal end, not a lost connection).
            CloseWindow(display, window);
            Assert.True(app.WaitForExit(30000), "the application did not end after its window was closed");
            Assert.Equal(0, app.ExitCode);
        });
    }

    /// <summary>
    /// A private display with the application in a window, registered as <paramref name="phoneA"/>, and a
    /// headless second client B; both go when <paramref name="body"/> ends.
    /// </summary>
    private void InRegisteredWindow(string phoneA, Action<string, string, ChildRun, Process> body)
    {
        var (xvfb, display) = XDisplay.Server("1600x1000x24");
        using var b = ChildRun.Client("B", DataFolder("b"));
        Process? app = null;
        try
        {
            app = StartWindow(display, DataFolder("a"), out var window);
            RegisterInTheWindow(display, window, phoneA);
            body(display, window, b, app);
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
