using System.Runtime.InteropServices;

namespace SelvioTests.e2e;

/// <summary>
/// Sharing the screen in two real windows: a window of a colour no screen of the application uses is put on A's
/// display, A presses the call bar's "Share screen" (or picks the desktop as its camera), B presses View on A's
/// row, and B's shared view shows A's screen with that window in it, as A's own view does.
/// </summary>
public sealed partial class WindowCallTests
{
    /// <summary>A strong pink, far from every colour of the application's screens.</summary>
    private static readonly (int r, int g, int b) SharedWindowColour = (230, 40, 160);

    /// <summary>Where the pink window stands on A's screen: over A's participant list, away from its shared view and call bar.</summary>
    private const int PinkX = 20, PinkY = 420, PinkW = 220, PinkH = 150;

    /// <summary>The points of a screenshot's view (every 4th pixel) that show the shared window's colour.</summary>
    private static int SharedWindowPoints(SharedView view, Picture p) => view.Points.Count(q => Near(p.At(q.x, q.y), SharedWindowColour, 40));

    private static readonly (int r, int g, int b) NoticeCard = (33, 38, 51);

    /// <summary>The line over the view's top shows: the band under its text is the card's colour.</summary>
    private static bool NoticeShown(SharedView view, Picture p)
    {
        int y = view.Top + 15, hits = 0, all = 0;
        for (int x = view.Left + 30; x < view.Left + 300; x += 3, all++)
            if (Near(p.At(x, y), NoticeCard, 6) && Near(p.At(x, y + 2), NoticeCard, 6)) hits++;
        return hits > all * 0.8;
    }

    /// <summary>The call bar's "Share screen" toggle, on the row above the buttons (see <see cref="ToolButtons"/>).</summary>
    private static (int x, int y) ShareScreenToggle(WindowClient w)
    {
        var (pause, hangUp) = CallBarButtons(w);
        double unit = (hangUp.x - pause.x) / 110.0, middle = (pause.x + hangUp.x) / 2.0;
        return ((int)Math.Round(middle + ScreensWiring.ShareScreenAt * unit), (int)Math.Round(pause.y - (ScreensWiring.ToolRow - ScreensWiring.ButtonRow) * unit));
    }

    /// <summary>
    /// The camera bar's "desktop" button: the camera bar's buttons are pills of the controls' grey on the call
    /// bar's top row, the camera list's order with "Disable camera" last and the desktop just before it.
    /// </summary>
    private static (int x, int y) DesktopCameraButton(WindowClient w)
    {
        var (pause, hangUp) = CallBarButtons(w);
        double unit = (hangUp.x - pause.x) / 110.0, middle = (pause.x + hangUp.x) / 2.0;
        int y = (int)Math.Round(pause.y - (ScreensWiring.CallBarTop - ScreensWiring.CallBarBottom - ScreensWiring.ButtonRow
            - ScreensWiring.TitleRowTop - ScreensWiring.TitleRowHeight / 2) * unit);
        var p = w.Screenshot();
        List<(int from, int to)> pills = [];
        bool inPill = false;
        for (int x = (int)middle; x < WindowClient.Width; x++)
        {
            var c = p.At(x, y);
            // A pill runs from its grey over its label (lighter) to the bar's dark background between pills.
            if (Near(c, RoundGrey, 10))
            {
                if (inPill) pills[^1] = (pills[^1].from, x);
                else pills.Add((x, x));
                inPill = true;
            }
            else if (c.r + c.g + c.b < 76 + 84 + 102 - 60) inPill = false;
        }
        pills.RemoveAll(q => q.to - q.from < 40);
        Assert.True(pills.Count >= 2, $"the camera bar's buttons at y {y}: {pills.Count} found");
        var desktop = pills[^2];
        return ((desktop.from + desktop.to) / 2, y);
    }

    [Theory]
    [InlineData("Share screen")]
    [InlineData("Share screen while viewed")]
    [InlineData("desktop camera")]
    public void A_shares_its_screen_and_a_window_on_As_display_shows_in_Bs_view_and_in_As_own(string how) => WithServerLog(() =>
    {
        var a = Window("A", "a");
        var b = Window("B", "b");
        const string phoneA = "+4915170000011";
        var userA = Register(a, phoneA, "Ada", "Alpha");
        var userB = Register(b, "+4915170000012", "Bea", "Beta");
        CallFromTheCard(b, "Bea Beta", a, "Ada Alpha", phoneA);
        var viewA = WaitForEmptyView(a);
        var viewB = WaitForEmptyView(b);
        using var pink = new ColouredXWindow(a.Display, PinkX, PinkY, PinkW, PinkH, SharedWindowColour);
        WaitUntil(() => Near(a.Screenshot().At(PinkX + PinkW / 2, PinkY + PinkH / 2), SharedWindowColour, 4) ? "shown" : null, "the pink window on A's display", a.App);
        Assert.True(SharedWindowPoints(viewB, b.Screenshot()) == 0, "B's view shows the pink before anything was shared");

        // A offers its screen, shared or as its camera; B views A: A provides the call's view, its screen. Shared
        // while B views A's camera already, the screen takes the camera's place at once.
        void BViewsA() => this.BViewsA(a, b, userA, userB);
        if (how == "Share screen while viewed") BViewsA();
        var share = how == "desktop camera" ? DesktopCameraButton(a) : ShareScreenToggle(a);
        a.Click(share.x, share.y);
        if (how == "Share screen")
        {
            // Until B views A, A's line over the view says how to show the screen and B's what to press to see it.
            WaitUntil(() => NoticeShown(viewA, a.Screenshot()) ? "shown" : null, "the notice over A's view", a.App, b.App);
            WaitUntil(() => NoticeShown(viewB, b.Screenshot()) ? "shown" : null, "the notice over B's view", a.App, b.App);
            Save(a.Screenshot(), "sharer before B views");
            Save(b.Screenshot(), "viewer before B views");
        }
        if (how != "Share screen while viewed") BViewsA();

        // The window's pink reaches B's view, in A's picture of its screen: the copy scaled down into the view.
        Picture? seenByB = null, seenByA = null;
        WaitUntil(() => SharedWindowPoints(viewB, seenByB = b.Screenshot()) >= 150 ? "pink" : null, "A's pink window in B's view", a.App, b.App);
        WaitUntil(() => SharedWindowPoints(viewA, seenByA = a.Screenshot()) >= 150 ? "pink" : null, "the pink window in A's own view", a.App, b.App);
        Save(seenByB!, "viewer " + how);
        Save(seenByA!, "sharer " + how);
        // Scaled down, the pink covers less of the view than the window covers of the screen; and it stands where the
        // window stands on A's screen, in the picture's left part (the view shows A's screen whole, upright).
        var pinkInB = viewB.Points.Where(q => Near(seenByB!.At(q.x, q.y), SharedWindowColour, 40)).ToList();
        double middleX = pinkInB.Average(q => q.x), middleY = pinkInB.Average(q => q.y);
        Assert.True(middleX < (viewB.Left + viewB.Right) / 2.0, $"the pink stands at {middleX:F0}, right of the view's middle");
        Assert.True(middleY > (viewB.Top + viewB.Bottom) / 2.0, $"the pink stands at {middleY:F0}, in the view's top part: the picture is upside down");
    });

    /// <summary>A plain window of one colour on an X display, mapped above what is there, until disposed.</summary>
    private sealed partial class ColouredXWindow : IDisposable
    {
        private readonly nint _display;

        public ColouredXWindow(string display, int x, int y, int width, int height, (int r, int g, int b) colour)
        {
            _display = XOpenDisplay(display);
            if (_display == 0) throw new InvalidOperationException("no X display " + display);
            var window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, 0, 0,
                (nuint)((colour.r << 16) | (colour.g << 8) | colour.b));
            XMapRaised(_display, window);
            XSync(_display, 0);
        }

        public void Dispose() => XCloseDisplay(_display);

        private const string LibX11 = "libX11.so.6";
        [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
        [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
        [LibraryImport(LibX11)] private static partial nint XDefaultRootWindow(nint display);
        [LibraryImport(LibX11)] private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);
        [LibraryImport(LibX11)] private static partial int XMapRaised(nint display, nint window);
        [LibraryImport(LibX11)] private static partial int XSync(nint display, int discard);
    }
}
