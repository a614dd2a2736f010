using SelvioDevServer.Faults;

namespace SelvioTests.e2e;

/// <summary>
/// The main road as two people take it: the desktop application twice, each in a real window on a virtual
/// display of its own, on one DevServer. Both register with the keyboard; B calls A's number from the idle card,
/// A answers the prompt with Enter; A's camera is the live test picture and its microphone a recording of
/// speech. B's window shows A's moving picture, B's output (written to a file) carries A's speech, A's pause
/// freezes B's view; on the still picture B drags a line and places a stamp with the mouse, and A's window shows
/// both where B put them; B's hang-up brings both back to the idle card. With the relay shaping the link (items
/// late by 100 ms with 20 ms of jitter, 5 % of the pictures and voice lost) the picture keeps moving, the voice
/// keeps its gaps short and the annotations arrive.
/// </summary>
public sealed partial class WindowCallTests : CallHarness
{
    // The controls are found by their colours where the screens draw them in a 1280 x 800 window; the
    // participant list's rows stand at fixed places in its panel.
    private static readonly (int r, int g, int b) CallBlue = (31, 107, 204), HangUpRed = (191, 38, 38), RoundGrey = (76, 84, 102);
    private static readonly (int x, int y) ViewOfSecondRow = (315, 259);
    /// <summary>The shared view's place in the call view before a picture shows in it.</summary>
    private static readonly (int r, int g, int b) EmptyView = (15, 17, 22);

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
        // The workflow panel opens once registered; left open it would lie over the call view later.
        WaitUntil(() => WorkflowsOpen(w) ? "open" : null, w.App.Name + "'s workflow panel", w.App);
        CloseWorkflows(w);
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
            RealTime.Pass(500, "a live picture moves between two screenshots half a second apart");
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
        if (!WorkflowsOpen(w)) return;
        w.Key("Escape");
        WaitUntil(() => WorkflowsOpen(w) ? null : "closed", w.App.Name + "'s workflow panel closed", w.App);
    }

    private static bool WorkflowsOpen(WindowClient w) => Locate(w.Screenshot(), PanelGrey, WindowClient.Width / 2, 0, WindowClient.Width, WindowClient.Height) != null;

    /// <summary>The caller calls the callee's number from its idle card; the callee answers the prompt with Enter.</summary>
    private static void CallFromTheCard(WindowClient caller, string callerName, WindowClient callee, string calleeName, string calleePhone)
    {
        int markCallee = callee.App.Mark, markCaller = caller.App.Mark;
        WaitUntil(() =>
        {
            CloseWorkflows(caller);
            // Off the card's button, which shows lighter under the pointer than the colour it is found by.
            caller.MoveTo(WindowClient.Width - 5, WindowClient.Height / 2);
            var callButton = WaitForIdleCard(caller);
            caller.Click(callButton.x, callButton.y);
            return Waiting.Until(() => Form(caller.Screenshot()) == "number", TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(200)) ? "number" : null;
        }, "the number form in " + caller.App.Name + "'s window after the card's call button", caller.App);
        caller.Type(calleePhone);
        caller.Key("Return");
        callee.App.WaitFor(l => l.EndsWith("prompter 2: Incoming call from: " + callerName, StringComparison.Ordinal), "the incoming call", markCallee);
        callee.Key("Return");
        callee.App.WaitFor(l => l.EndsWith("notification: Joined call with " + callerName, StringComparison.Ordinal), "the call on " + callee.App.Name, markCallee);
        caller.App.WaitFor(l => l.EndsWith("notification: Joined call with " + calleeName, StringComparison.Ordinal), "the call on " + caller.App.Name, markCaller);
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

    /// <summary>Distance of a pixel from the segment.</summary>
    private static double Distance((int x, int y) p, (int x, int y) from, (int x, int y) to)
    {
        double dx = to.x - from.x, dy = to.y - from.y;
        double t = Math.Clamp(((p.x - from.x) * dx + (p.y - from.y) * dy) / (dx * dx + dy * dy), 0, 1);
        return Math.Sqrt(Math.Pow(p.x - from.x - t * dx, 2) + Math.Pow(p.y - from.y - t * dy, 2));
    }

    /// <summary>The pixels of the view that differ between two screenshots.</summary>
    private static List<(int x, int y)> ChangedPixels(SharedView view, Picture before, Picture now)
    {
        List<(int x, int y)> changed = [];
        for (int y = view.Top; y < view.Bottom; y++)
            for (int x = view.Left; x < view.Right; x++)
                if (!Near(before.At(x, y), now.At(x, y), 40)) changed.Add((x, y));
        return changed;
    }

    /// <summary>The middle of a set of pixels.</summary>
    private static (double x, double y) Middle(IReadOnlyCollection<(int x, int y)> pixels) => (pixels.Average(p => p.x), pixels.Average(p => p.y));

    /// <summary>
    /// Waits until what changed in <paramref name="w"/>'s view since <paramref name="before"/> is more than a few
    /// pixels and stays as it is between two screenshots, its amount and its middle: a peer's line is revealed a
    /// part at a time and a stamp glides to its place.
    /// </summary>
    private static (List<(int x, int y)> changed, Picture after) WaitForSettledChange(SharedView view, WindowClient w, Picture before, string what, params ChildRun[] apps)
    {
        List<(int x, int y)> last = [];
        Picture? after = null;
        WaitUntil(() =>
        {
            RealTime.Pass(300, "the change is compared with the one a few frames before");
            after = w.Screenshot();
            var changed = ChangedPixels(view, before, after);
            bool settled = changed.Count > 200 && last.Count > 200 && Math.Abs(changed.Count - last.Count) <= changed.Count / 100
                && Math.Abs(Middle(changed).x - Middle(last).x) < 0.5 && Math.Abs(Middle(changed).y - Middle(last).y) < 0.5;
            last = changed;
            return settled ? "settled" : null;
        }, what, apps);
        return (last, after!);
    }

    /// <summary>
    /// A line dragged with the mouse across <paramref name="drawer"/>'s still view, where nothing of the picture has
    /// the line's colour, shows on <paramref name="viewer"/>'s at the same place and covers the whole drag: what
    /// changed in the viewer's view lies along the dragged segment, its middle within 3 px of the segment's middle.
    /// Answers the viewer's screenshot with the line.
    /// </summary>
    private static Picture AssertLineArrives(SharedView view, WindowClient drawer, WindowClient viewer, (int x, int y) from, (int x, int y) to)
    {
        var before = viewer.Screenshot();
        drawer.Drag(from, to);
        var (changed, after) = WaitForSettledChange(view, viewer, before, "B's line in A's window", drawer.App, viewer.App);
        Assert.True(changed.Count(p => Distance(p, from, to) <= 3 + 10) >= 0.95 * changed.Count, "the line lies off the dragged segment");
        var (cx, cy) = Middle(changed);
        Assert.True(Math.Sqrt(Math.Pow(cx - (from.x + to.x) / 2.0, 2) + Math.Pow(cy - (from.y + to.y) / 2.0, 2)) <= 3,
            $"the line's middle ({cx:F1}, {cy:F1}) lies off the middle of the drag from {from} to {to}");
        return after;
    }

    /// <summary>The colours the call's participants draw in: their call tokens pick them from the scene's table.</summary>
    private static readonly (int r, int g, int b)[] DrawingColours = [.. Enumerable.Range(0, 2).Select(SceneManager.ParticipantColor)
        .Select(c => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)))];

    /// <summary>A stamp is a tenth of the picture's width across.</summary>
    private const double StampShare = 0.1;

    /// <summary>
    /// How wide the picture is drawn: the camera's 16:9 frame (the quality profile's camera size) fits the view,
    /// filling its height where the view is wider, with borders at its sides.
    /// </summary>
    private static int PictureWidth(SharedView view)
    {
        double width = view.Right - view.Left, height = view.Bottom - view.Top;
        return (int)Math.Round(Math.Min(width, height * 16 / 9));
    }

    /// <summary>The pixels (every second one) within <paramref name="half"/> px of a segment.</summary>
    private static IEnumerable<(int x, int y)> Band((int x, int y) from, (int x, int y) to, int half)
    {
        for (int y = Math.Min(from.y, to.y) - half; y <= Math.Max(from.y, to.y) + half; y += 2)
            for (int x = Math.Min(from.x, to.x) - half; x <= Math.Max(from.x, to.x) + half; x += 2)
                if (Distance((x, y), from, to) <= half) yield return (x, y);
    }

    /// <summary>The pixels (every second one) of a square around a point.</summary>
    private static IEnumerable<(int x, int y)> Box(int cx, int cy, int half)
    {
        for (int y = cy - half; y <= cy + half; y += 2)
            for (int x = cx - half; x <= cx + half; x += 2) yield return (x, y);
    }

    /// <summary>
    /// The offset from the view's middle nearest to it at which a mark of the given shape lies in the open view
    /// (no control over it) on pixels of neither participant's colour, so that the mark shows whole.
    /// </summary>
    private static (int dx, int dy) ClearPlace(SharedView view, Picture still, Func<int, int, IEnumerable<(int x, int y)>> shape)
    {
        var open = view.Points.ToHashSet();
        int cx = (view.Left + view.Right) / 2, cy = (view.Top + view.Bottom) / 2;
        var offsets = from dy in new[] { 0, -40, 40, -80, 80 }
                      from dx in Enumerable.Range(-30, 61).Select(i => i * 12)
                      orderby Math.Abs(dx) + Math.Abs(dy)
                      select (dx, dy);
        foreach (var (dx, dy) in offsets)
            if (shape(cx + dx, cy + dy).All(p => open.Contains((p.x & ~3, p.y & ~3)) && !DrawingColours.Any(c => Near(still.At(p.x, p.y), c, 60))))
                return (dx, dy);
        throw new Xunit.Sdk.XunitException("no place on the still picture where a mark shows whole");
    }

    /// <summary>
    /// The call bar's annotation tools at its left end: the pen and the stamp, where the call bar places them (in
    /// its reference pixels from its middle on its button row, measured by the pause and hang-up buttons, 110 apart).
    /// </summary>
    private static ((int x, int y) pen, (int x, int y) stamp) ToolButtons(WindowClient w)
    {
        var (pause, hangUp) = CallBarButtons(w);
        double unit = (hangUp.x - pause.x) / 110.0, middle = (pause.x + hangUp.x) / 2.0;
        (int, int) At(System.Numerics.Vector2 p) => ((int)Math.Round(middle + p.X * unit), (int)Math.Round(pause.y - p.Y * unit));
        return (At(ScreensWiring.PenToolAt), At(ScreensWiring.StampToolAt));
    }

    /// <summary>A tool toggle is lit: its disc shows the accent colour.</summary>
    private static bool Lit(WindowClient w, (int x, int y) at) => Locate(w.Screenshot(), CallBlue, at.x - 22, at.y - 22, at.x + 22, at.y + 22) != null;

    /// <summary>
    /// B picks the stamp, clicks where it should go (the tool moves there) and double-clicks it in place; the pen
    /// is lit again. What changed in A's window since <paramref name="before"/> is the stamp: about a stamp's
    /// area, its middle within 3 px of the place clicked.
    /// </summary>
    private static void AssertStampArrives(SharedView view, WindowClient drawer, WindowClient viewer, Picture before, (int x, int y) at, int side)
    {
        var (pen, stamp) = ToolButtons(drawer);
        drawer.Click(stamp.x, stamp.y);
        // On to the place of the stamp: a tool under the pointer shows lighter than its lit colour.
        drawer.MoveTo(at.x, at.y);
        WaitUntil(() => Lit(drawer, stamp) && !Lit(drawer, pen) ? "stamp" : null, "the stamp tool lit in B's window", drawer.App);
        drawer.Click(at.x, at.y);
        RealTime.Pass(700, "the stamp's click and the double click stay two separate gestures");
        drawer.DoubleClick(at.x, at.y);
        WaitUntil(() => Lit(drawer, pen) && !Lit(drawer, stamp) ? "pen" : null, "the pen lit again in B's window after the stamp was placed", drawer.App);
        var (changed, _) = WaitForSettledChange(view, viewer, before, "B's stamp in A's window", drawer.App, viewer.App);
        var (mx, my) = Middle(changed);
        Assert.True(Math.Sqrt(Math.Pow(mx - at.x, 2) + Math.Pow(my - at.y, 2)) <= 3, $"the stamp's middle ({mx:F1}, {my:F1}) lies off the place clicked {at}");
        Assert.InRange(changed.Count, 0.8 * side * side, 1.2 * side * side);
    }

    /// <summary>B's picture stays as it was across screenshots.</summary>
    private static void AssertFrozen(SharedView view, WindowClient a, WindowClient b) =>
        WaitUntil(() =>
        {
            var before = b.Screenshot();
            RealTime.Pass(700, "a frozen picture stays the same over two screenshots apart");
            var after = b.Screenshot();
            return BarShare(view, after) > 0.5 && Changed(view, before, after) < 0.002 ? "frozen" : null;
        }, "B's view frozen by A's pause", a.App, b.App);

    /// <summary>
    /// B presses View on the second row of its participant list, A's, until its picture downloads of A's view open:
    /// the list fills once the call state names the participants, so the first press may come before the row.
    /// </summary>
    private void BViewsA(WindowClient a, WindowClient b, long userA, long userB)
    {
        var sid = SessionOf(userB, userA)!.SessionId;
        var deviceB = _server.State.Devices.Single(d => d.UserId == userB).DeviceId;
        WaitUntil(() =>
        {
            b.Click(ViewOfSecondRow.x, ViewOfSecondRow.y);
            return Waiting.Until(() => _server.Streaming.Relay.OpenCount(sid, "image", deviceB) > 0, TimeSpan.FromSeconds(4), TimeSpan.FromMilliseconds(200)) ? "viewing" : null;
        }, "B's picture downloads of A's view", a.App, b.App);
    }

    private string Save(Picture p, string name)
    {
        var path = Path.Combine(_root, name + ".ppm");
        p.Save(path);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void B_calls_A_from_its_window_sees_and_hears_A_draws_and_stamps_on_As_picture_and_both_return_to_the_idle_card_after_the_hang_up(bool shapedLink) => WithServerLog(() =>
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
        CallFromTheCard(b, "Bea Beta", a, "Ada Alpha", phoneA);
        Assert.NotNull(SessionOf(userB, userA));

        // B views A's camera: the second row of its participant list is A. The list fills once the call state
        // names the participants, so B presses again while its view of A has not opened B's picture downloads.
        var view = WaitForEmptyView(b);
        BViewsA(a, b, userA, userB);
        AssertLivePicture(view, b, "after B chose A's view");

        // A's speech reaches B while the picture plays.
        RealTime.Pass(TimeSpan.FromSeconds(2 * speech.Length / 16000.0 + 1), "A's speech goes over the call in real time");
        AssertLivePicture(view, b, "while A talks");

        // A pauses its view: B's picture stops where it was.
        var (pauseX, pauseY) = CallBarButtons(a).pause;
        a.Click(pauseX, pauseY);
        AssertFrozen(view, a, b);

        // On the still picture B draws a line with the mouse; A's window shows it where B drew it. Both windows
        // lay the call view out alike, so a place on B's screen is the same place on A's. The line goes where the
        // still picture shows neither participant's colour, so that all of it can be seen.
        var still = a.Screenshot();
        var (dx, dy) = ClearPlace(view, still, (x, y) => Band((x - 100, y - 60), (x + 100, y + 60), 9));
        var (cx, cy) = ((view.Left + view.Right) / 2 + dx, (view.Top + view.Bottom) / 2 + dy);
        var afterLine = AssertLineArrives(view, b, a, (cx - 100, cy - 60), (cx + 100, cy + 60));

        // B chooses the stamp on its call bar and places it on the picture with a click and a double click; the
        // pen is B's tool again, and A's window shows the stamp there.
        int stampSide = (int)Math.Round(PictureWidth(view) * StampShare);
        var (sx, sy) = ClearPlace(view, afterLine, (x, y) => Box(x, y, stampSide / 2 + 6));
        var target = ((view.Left + view.Right) / 2 + sx, (view.Top + view.Bottom) / 2 + sy);
        AssertStampArrives(view, b, a, afterLine, target, stampSide);

        // A records the call with its hotkey. While it records (the recorder draws A's view into a picture of its
        // own and reads it back every frame), A's window keeps the rest of what it shows: the call bar stays.
        if (!shapedLink)
        {
            var exports = Path.Combine(_root, "a");
            a.Key("ctrl+r");
            WaitUntil(() => Directory.EnumerateFiles(exports, "*.mkv", SearchOption.AllDirectories).Any() ? "recording" : null, "A's recording", a.App, b.App);
            for (var i = 0; i < 6; i++)
            {
                RealTime.Pass(TimeSpan.FromMilliseconds(400), "the recording runs while A's window is looked at");
                var shown = a.Screenshot();
                Assert.True(Locate(shown, HangUpRed, 0, WindowClient.Height / 2, WindowClient.Width, WindowClient.Height) != null,
                    "A's call bar is gone while it records: " + Save(shown, "a-recording-" + i));
            }
            a.Key("ctrl+r");
        }

        // B hangs up, by the call bar's button or its hotkey: the session ends and both windows show their idle card again.
        if (shapedLink) b.Key("ctrl+e");
        else
        {
            var (hangUpX, hangUpY) = CallBarButtons(b).hangUp;
            b.Click(hangUpX, hangUpY);
        }
        WaitUntil(() => SessionOf(userB, userA) == null ? "ended" : null, "the session ended on the server", a.App, b.App);
        WaitForIdleCard(a);
        WaitForIdleCard(b);

        var wav = Engine.Audio.WavFile.Parse(WholeBuffers(File.ReadAllBytes(heardFile)));
        Assert.Equal((48000, 2), (wav.SampleRate, wav.Channels));
        AssertHeard(wav.Samples, beforeCall, speech, () => "relayed " + _server.Streaming.MessagesRelayed);
    });
}
