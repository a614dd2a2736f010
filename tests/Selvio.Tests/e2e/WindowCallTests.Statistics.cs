using SelvioDevServer.Faults;

namespace SelvioTests.e2e;

public sealed partial class WindowCallTests
{
    /// <summary>Where the screenshots of this run are kept to be looked at (outside the run's folder, which is deleted).</summary>
    private static string Shot(Picture p, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "selvio-statistics-shots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".ppm");
        p.Save(path);
        return path;
    }

    /// <summary>The status bar's network icon in the call view (right of the microphone and speaker icons).</summary>
    private static readonly (int left, int top, int right, int bottom) NetworkIconArea = (116, 112, 152, 146);

    /// <summary>Pixels of the icon's solid (white) bars; its faint bars stay darker.</summary>
    private static int LitPixels(Picture p, (int left, int top, int right, int bottom) area)
    {
        int n = 0;
        for (int y = area.top; y < area.bottom; y++)
            for (int x = area.left; x < area.right; x++)
                if (p.At(x, y) is var (r, g, bl) && r > 200 && g > 200 && bl > 200) n++;
        return n;
    }

    private static int GreenPixels(Picture p, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (p.At(x, y) is var (r, g, bl) && g > 180 && r < 80 && bl < 80) n++;
        return n;
    }

    [Fact]
    public void During_a_call_the_network_analyser_draws_the_ping_graph_and_runs_the_link_test() => WithServerLog(() =>
    {
        // Every short request crosses a link of 60 ms each way: the pings grade "Good".
        foreach (var direction in new[] { LinkDirection.Up, LinkDirection.Down })
            _server.Faults.Links.Set("http", direction, new LinkShape(DelayMs: 60));
        var a = Window("A", "a");
        var b = Window("B", "b");
        Register(a, "+4915170000011", "Ada", "Alpha");
        Register(b, "+4915170000012", "Bea", "Beta");
        Shot(b.Screenshot(), "1-registered");

        CallFromTheCard(b, "Bea Beta", a, "Ada Alpha", "+4915170000011");
        RealTime.Pass(3000, "the call runs a few seconds before the picture is taken");
        Shot(b.Screenshot(), "2-in-call");

        // B opens the network settings from the main menu while the call goes on.
        b.Click(48, 50);
        RealTime.Pass(1500, "the window takes the input on its next frames");
        b.Click(65, 138);
        RealTime.Pass(1500, "the window takes the input on its next frames");
        b.Click(640, 394);
        // The ping graph: bars in the grade's green (pings of about 120 ms), the newest at the right.
        var graph = WaitUntil(() =>
        {
            var p = b.Screenshot();
            return GreenPixels(p, 272, 420, 988, 520) > 400 ? p : null;
        }, "the ping graph in B's network settings", b.App);
        Shot(graph, "4-network");
        Assert.True(GreenPixels(graph, 900, 420, 988, 520) > GreenPixels(graph, 272, 420, 600, 520), "the newest pings stand at the right");

        b.Click(484, 558);
        WaitUntil(() =>
        {
            var p = b.Screenshot();
            // The grade in its colour where the quality reads "-" before: "Good" in green.
            return GreenPixels(p, 452, 308, 620, 330) > 20 ? p : null;
        }, "the link test's grade in B's window", b.App);
        RealTime.Pass(1000, "the window draws the new state before the picture is taken");
        Shot(b.Screenshot(), "5-checked");

        // Back in the call view, the status bar's network icon shows the grade; on a slower link it loses a bar.
        // The main menu went with its Settings choice: closing the settings is all it takes.
        b.Click(964, 80);
        RealTime.Pass(1500, "the window draws the new state before the picture is taken");
        var good = b.Screenshot();
        Shot(good, "6-call-view");
        int litBefore = LitPixels(good, NetworkIconArea);
        Assert.True(litBefore > 40, "the network icon shows its bars (" + litBefore + " lit pixels)");
        foreach (var direction in new[] { LinkDirection.Up, LinkDirection.Down })
            _server.Faults.Links.Set("http", direction, new LinkShape(DelayMs: 400));
        var slow = WaitUntil(() =>
        {
            var p = b.Screenshot();
            return LitPixels(p, NetworkIconArea) < litBefore * 0.85 ? p : null;
        }, "the network icon losing a bar on the slower link", b.App);
        Shot(slow, "7-slow-link");
    });
}
