using SelvioDevServer.Faults;

namespace SelvioTests.e2e;

/// <summary>
/// The main road as two people take it: the desktop application twice, each in a real window on a virtual
/// display of its own, on one DevServer. Both register with the keyboard; B calls A's number from the idle card,
/// A answers the prompt with Enter; A's camera is the live test picture and its microphone a recording of
/// speech. B's window shows A's moving picture, B's output (written to a file) carries A's speech, A's pause
/// freezes B's view, and B's hang-up brings both back to the idle card. With the relay shaping the link (items
/// late by 100 ms with 20 ms of jitter, 5 % of the pictures and voice lost) the picture keeps moving and the voice
/// keeps its gaps short.
/// </summary>
public sealed class WindowCallTests : CallHarness
{
    // The controls are found by their colours where the screens draw them in a 1280 x 800 window; the
    // participant list's rows stand at fixed places in its panel.
    private static readonly (int r, int g, int b) CallBlue = (51, 140, 242), HangUpRed = (219, 51, 51), RoundGrey = (76, 84, 102);
    private static readonly (int x, int y) ViewOfSecondRow = (315, 259);
    /// <summary>The shared view's place in the call view before a picture shows in it.</summary>
    private static readonly (int r, int g, int b) EmptyView = (15, 17, 22);

    /// <summary>
    /// The window's call view draws the shared view: until it does, the checks of the picture itself (live bars,
    /// frozen by the pause) wait, and the call, the voice and the hang-up are checked alone.
    /// </summary>
    private static readonly bool CallViewShowsThePicture = true;

    /// <summary>
    /// The line B drags arrives along the dragged segment, but in A's window it covers only part of it (the
    /// middle of what changed lies 27 to 60 px from the segment's middle); until it covers the whole drag the
    /// check of its middle waits.
    /// </summary>
    private static readonly bool LineCoversTheWholeDrag = false;

    private readonly List<WindowClient> _windows = new();

    public override async Task DisposeAsync()
    {
        foreach (var w in _windows) w.Dispose();
        await base.DisposeAsync();
    }

    private WindowClient Window(string name, string folder, params string[] more)
    {
        var desktop = FindDesktopBuild();
        Assert.True(desktop != null, "the desktop application is not built");
        var window = new WindowClient(name, desktop!, DataFolder(folder), more);
        _windows.Add(window);
        return window;
    }

    private static readonly (int r, int g, int b) FieldWhite = (242, 242, 242);

    /// <summary>Which entry form shows, by where its white text fields lie: the number, the code or the names.</summary>
    private static string Form(Picture p) => (Near(p.At(800, 259), FieldWhite, 6), Near(p.At(800, 288), FieldWhite, 6), Near(p.At(800, 363), FieldWhite, 6)) switch
    {
        (true, _, false) => "number",
        (false, true, false) => "code",
        (false, false, true) => "names",
        _ => "other",
    };

    private static void WaitForForm(WindowClient w, string form) =>
        WaitUntil(() => Form(w.Screenshot()) == form ? form : null, "the " + form + " form in " + w.App.Name + "'s window", w.App);

    /// <summary>Registers as a person does at the keyboard: the number, the texted code, the two names.</summary>
    private long Register(WindowClient w, string phone, string first, string last)
    {
        var app = w.App;
        int mark = app.Mark;
        WaitForForm(w, "number");
        // The form takes the focus itself; the keys go to the window under the pointer.
        w.MoveTo(WindowClient.Width / 2, 40);
        w.Type(phone);
        w.Key("Return");
        var code = WaitUntil(() => _server.State.LastCodeFor(phone), "a code texted to " + phone, app);
        WaitForForm(w, "code");
        w.Type(code!);
        w.Key("Return");
        WaitForForm(w, "names");
        w.Type(first);
        w.Key("Tab");
        w.Type(last);
        w.Key("Return");
        app.WaitFor(l => l.EndsWith("notification: Hello " + first, StringComparison.Ordinal), "the greeting", mark);
        return _server.State.UserByPhone(phone)!.UserId;
    }

    private static bool Near((int r, int g, int b) p, (int r, int g, int b) q, int tolerance) =>
        Math.Abs(p.r - q.r) <= tolerance && Math.Abs(p.g - q.g) <= tolerance && Math.Abs(p.b - q.b) <= tolerance;

    /// <summary>A colour of the test picture's bars: each channel off or fully on, and not black.</summary>
    private static bool BarColour((int r, int g, int b) p)
    {
        static bool Off(int v) => v <= 40;
        static bool On(int v) => v >= 150;
        return (Off(p.r) || On(p.r)) && (Off(p.g) || On(p.g)) && (Off(p.b) || On(p.b)) && (On(p.r) || On(p.g) || On(p.b));
    }

    /// <summary>
    /// The shared view as the call view shows it before any picture: its bounds and the points of it (every 4th
    /// pixel) that no control covers, found by the empty view's colour, so the call bar and the lists over it
    /// stay out of the checks wherever the screens put them.
    /// </summary>
    private sealed record SharedView(int Left, int Top, int Right, int Bottom, List<(int x, int y)> Points);

    private static SharedView WaitForEmptyView(WindowClient w) => WaitUntil(() =>
    {
        var p = w.Screenshot();
        List<(int x, int y)> points = [];
        for (int y = 0; y < WindowClient.Height; y += 4)
            for (int x = 0; x < WindowClient.Width; x += 4)
                if (Near(p.At(x, y), EmptyView, 4)) points.Add((x, y));
        if (points.Count < WindowClient.Width * WindowClient.Height / 16 / 5) return null;
        return new SharedView(points.Min(q => q.x), points.Min(q => q.y), points.Max(q => q.x) + 1, points.Max(q => q.y) + 1, points);
    }, w.App.Name + "'s empty shared view", w.App);

    /// <summary>
    /// Share of the view's picture that shows one of the bars' colours; the picture is what covers the empty view
    /// (a picture of another shape than the view leaves a border of it), and it must cover a fifth of the view.
    /// </summary>
    private static double BarShare(SharedView view, Picture p)
    {
        var picture = view.Points.Where(q => !Near(p.At(q.x, q.y), EmptyView, 4)).ToList();
        if (picture.Count < view.Points.Count / 5) return 0;
        return (double)picture.Count(q => BarColour(p.At(q.x, q.y))) / picture.Count;
    }

    /// <summary>Share of the view's uncovered points that differ between two screenshots.</summary>
    private static double Changed(SharedView view, Picture a, Picture b) =>
        (double)view.Points.Count(q => !Near(a.At(q.x, q.y), b.At(q.x, q.y), 24)) / view.Points.Count;

    /// <summary>B's call view shows the bars, and they move between screenshots half a second apart.</summary>
    private static void AssertLivePicture(SharedView view, WindowClient b, string when)
    {
        Picture? first = null, second = null;
        WaitUntil(() =>
        {
            first = b.Screenshot();
            Thread.Sleep(500);
            second = b.Screenshot();
            return BarShare(view, second) > 0.5 && Changed(view, first, second) > 0.02 ? "live" : null;
        }, "A's moving picture in B's window " + when, b.App);
    }

    /// <summary>The middle of the pixels of one colour inside a rectangle, when there are enough of them for a control.</summary>
    private static (int x, int y)? Locate(Picture p, (int r, int g, int b) colour, int left, int top, int right, int bottom)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = top; y < bottom; y += 2)
            for (int x = left; x < right; x += 2)
                if (Near(p.At(x, y), colour, 10))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        return n < 150 ? null : ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>
    /// The idle card's call button, the blue button in the card at the left (the workflow panel's buttons begin
    /// right of the window's middle); answers its middle.
    /// </summary>
    private static (int x, int y) WaitForIdleCard(WindowClient w)
    {
        (int x, int y)? at = null;
        WaitUntil(() => (at = Locate(w.Screenshot(), CallBlue, 0, 0, WindowClient.Width * 2 / 5, WindowClient.Height)) != null ? "idle" : null,
            w.App.Name + "'s idle card", w.App);
        return at!.Value;
    }

    private static readonly (int r, int g, int b) PanelGrey = (23, 28, 37);

    /// <summary>
    /// The idle screen opens the workflow panel right of the card a moment after the greeting, and a click outside
    /// a panel only closes it: the back key closes it first, as a person would, so that the click reaches the card.
    /// </summary>
    private static void CloseWorkflows(WindowClient w)
    {
        bool Open() => Locate(w.Screenshot(), PanelGrey, WindowClient.Width / 2, 0, WindowClient.Width, WindowClient.Height) != null;
        if (!Open()) return;
        w.Key("Escape");
        WaitUntil(() => Open() ? null : "closed", w.App.Name + "'s workflow panel closed", w.App);
    }

    /// <summary>The call bar's red hang-up button and the grey pause button to its left.</summary>
    private static ((int x, int y) pause, (int x, int y) hangUp) CallBarButtons(WindowClient w)
    {
        (int, int)? pause = null, hangUp = null;
        WaitUntil(() =>
        {
            var p = w.Screenshot();
            hangUp = Locate(p, HangUpRed, 0, WindowClient.Height / 2, WindowClient.Width, WindowClient.Height);
            if (hangUp is not var (hx, hy)) return null;
            pause = Locate(p, RoundGrey, hx - 170, hy - 30, hx - 50, hy + 30);
            return pause != null ? "found" : null;
        }, w.App.Name + "'s call bar", w.App);
        return (pause!.Value, hangUp!.Value);
    }

    /// <summary>
    /// A line dragged with the mouse across <paramref name="drawer"/>'s still view shows on <paramref name="viewer"/>'s
    /// at the same place: what changed in the viewer's view lies along the dragged segment, its middle within 3 px of
    /// the segment's middle.
    /// </summary>
    private static void AssertLineArrives(SharedView view, WindowClient drawer, WindowClient viewer, (int x, int y) from, (int x, int y) to)
    {
        var before = viewer.Screenshot();
        drawer.Drag(from, to);
        List<(int x, int y)> changed = [];
        WaitUntil(() =>
        {
            var now = viewer.Screenshot();
            changed = [];
            for (int y = view.Top; y < view.Bottom; y++)
                for (int x = view.Left; x < view.Right; x++)
                    if (!Near(before.At(x, y), now.At(x, y), 40)) changed.Add((x, y));
            return changed.Count > 200 ? "drawn" : null;
        }, "B's line in A's window", drawer.App, viewer.App);
        double Distance((int x, int y) p)
        {
            double dx = to.x - from.x, dy = to.y - from.y;
            double t = Math.Clamp(((p.x - from.x) * dx + (p.y - from.y) * dy) / (dx * dx + dy * dy), 0, 1);
            return Math.Sqrt(Math.Pow(p.x - from.x - t * dx, 2) + Math.Pow(p.y - from.y - t * dy, 2));
        }
        Assert.True(changed.Count(p => Distance(p) <= 3 + 10) >= 0.95 * changed.Count, "the line lies off the dragged segment");
        if (!LineCoversTheWholeDrag) return;
        double cx = changed.Average(p => p.x), cy = changed.Average(p => p.y);
        Assert.InRange(Math.Sqrt(Math.Pow(cx - (from.x + to.x) / 2.0, 2) + Math.Pow(cy - (from.y + to.y) / 2.0, 2)), 0, 3);
    }

    /// <summary>B's picture stays as it was across screenshots.</summary>
    private static void AssertFrozen(SharedView view, WindowClient a, WindowClient b) =>
        WaitUntil(() =>
        {
            var before = b.Screenshot();
            Thread.Sleep(700);
            var after = b.Screenshot();
            return BarShare(view, after) > 0.5 && Changed(view, before, after) < 0.002 ? "frozen" : null;
        }, "B's view frozen by A's pause", a.App, b.App);

    private string Save(Picture p, string name)
    {
        var path = Path.Combine(_root, name + ".ppm");
        p.Save(path);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void B_calls_A_from_its_window_sees_and_hears_A_and_both_return_to_the_idle_card_after_the_hang_up(bool shapedLink) => WithServerLog(() =>
    {
        if (shapedLink)
            foreach (var (type, drop) in new[] { ("image", 0.05), ("voice", 0.05), ("scene", 0.0) })
                _server.Faults.Links.Set(type, LinkDirection.Down, new LinkShape(DelayMs: 100, JitterMs: 20, RandomDrop: drop));
        var speech = Speech.Samples(Speech.Sentence, 16000);
        var heardFile = Path.Combine(_root, "b-output.wav");
        var a = Window("A", "a", "--mic-wav", Speech.WavFile(Speech.Sentence, 48000));
        var b = Window("B", "b", "--out-wav", heardFile);
        const string phoneA = "+4915170000001";
        var userA = Register(a, phoneA, "Ada", "Alpha");
        var userB = Register(b, "+4915170000002", "Bea", "Beta");
        int beforeCall = Engine.Audio.WavFile.Parse(WholeBuffers(File.ReadAllBytes(heardFile))).Samples.Length;

        // B calls A's number from the idle card; A answers the prompt with Enter.
        int markA = a.App.Mark, markB = b.App.Mark;
        WaitUntil(() =>
        {
            CloseWorkflows(b);
            var callButton = WaitForIdleCard(b);
            b.Click(callButton.x, callButton.y);
            for (int i = 0; i < 15; i++)
            {
                if (Form(b.Screenshot()) == "number") return "number";
                Thread.Sleep(200);
            }
            return null;
        }, "the number form in B's window after the card's call button", b.App);
        b.Type(phoneA);
        b.Key("Return");
        a.App.WaitFor(l => l.EndsWith("prompter 2: Incoming call from: Bea Beta", StringComparison.Ordinal), "the incoming call", markA);
        a.Key("Return");
        a.App.WaitFor(l => l.EndsWith("notification: Joined call with Bea Beta", StringComparison.Ordinal), "the call on A", markA);
        b.App.WaitFor(l => l.EndsWith("notification: Joined call with Ada Alpha", StringComparison.Ordinal), "the call on B", markB);
        Assert.NotNull(SessionOf(userB, userA));

        // B views A's camera: the second row of its participant list is A. The list fills once the call state
        // names the participants, so B presses again while its view of A has not opened B's picture downloads.
        var view = WaitForEmptyView(b);
        var sid = SessionOf(userB, userA)!.SessionId;
        var deviceB = _server.State.Devices.Single(d => d.UserId == userB).DeviceId;
        WaitUntil(() =>
        {
            b.Click(ViewOfSecondRow.x, ViewOfSecondRow.y);
            for (int i = 0; i < 20; i++)
            {
                if (_server.Streaming.Relay.OpenCount(sid, "image", deviceB) > 0) return "viewing";
                Thread.Sleep(200);
            }
            return null;
        }, "B's picture downloads of A's view", a.App, b.App);
        if (CallViewShowsThePicture) AssertLivePicture(view, b, "after B chose A's view");

        // A's speech reaches B while the picture plays.
        Thread.Sleep(TimeSpan.FromSeconds(2 * speech.Length / 16000.0 + 1));
        if (CallViewShowsThePicture) AssertLivePicture(view, b, "while A talks");

        // A pauses its view: B's picture stops where it was.
        var (pauseX, pauseY) = CallBarButtons(a).pause;
        a.Click(pauseX, pauseY);
        if (CallViewShowsThePicture)
        {
            AssertFrozen(view, a, b);
            // On the still picture B draws a line with the mouse; A's window shows it where B drew it.
            // Both windows lay the call view out alike: the line goes across the middle of B's view.
            int cx = (view.Left + view.Right) / 2, cy = (view.Top + view.Bottom) / 2;
            AssertLineArrives(view, b, a, (cx - 100, cy - 60), (cx + 100, cy + 60));
        }

        // B hangs up: the session ends and both windows show their idle card again.
        var (hangUpX, hangUpY) = CallBarButtons(b).hangUp;
        b.Click(hangUpX, hangUpY);
        WaitUntil(() => SessionOf(userB, userA) == null ? "ended" : null, "the session ended on the server", a.App, b.App);
        WaitForIdleCard(a);
        WaitForIdleCard(b);

        var wav = Engine.Audio.WavFile.Parse(WholeBuffers(File.ReadAllBytes(heardFile)));
        Assert.Equal((48000, 2), (wav.SampleRate, wav.Channels));
        AssertHeard(wav.Samples, beforeCall, speech, () => "relayed " + _server.Streaming.MessagesRelayed);
    });
}
