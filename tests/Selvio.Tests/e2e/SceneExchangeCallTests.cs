namespace SelvioTests.e2e;

/// <summary>
/// The annotation scene between two client processes in a call through the DevServer: each stamps,
/// undoes and clears on the shared camera view through its toolbar and scene manager, and the other side holds
/// the same symbols, compared field by field with each kind's own record.
/// </summary>
public sealed class SceneExchangeCallTests : CallHarness
{
    /// <summary>Each device's symbols as its own client holds them and as the other client holds them, once they agree.</summary>
    private static (Dictionary<string, string> a, Dictionary<string, string> b) Agreed(ChildRun a, string deviceA, ChildRun b, string deviceB)
    {
        Dictionary<string, string> seenByA = new(), seenByB = new();
        WaitUntil(() =>
        {
            seenByA = Participants(Ask(a, "symbols"));
            seenByB = Participants(Ask(b, "symbols"));
            bool same = seenByA.GetValueOrDefault(deviceA) == seenByB.GetValueOrDefault(deviceA)
                && seenByA.GetValueOrDefault(deviceB) == seenByB.GetValueOrDefault(deviceB);
            return same ? "agreed" : null;
        }, "both sides holding the same symbols", TimeSpan.FromMilliseconds(100), a, b);
        return (seenByA, seenByB);
    }

    private static string Ask(ChildRun c, string command)
    {
        int mark = c.Mark;
        c.Send(command);
        return c.WaitForStart(command + " ", mark);
    }

    /// <summary>"symbols DEVICE:slot;slot DEVICE:..." as device to slots.</summary>
    private static Dictionary<string, string> Participants(string line) => line.Split(' ').Skip(1)
        .Where(p => p.Contains(':')).ToDictionary(p => p[..p.IndexOf(':')], p => p[(p.IndexOf(':') + 1)..]);

    private static string[] Slots(string? participant) => participant?.Split(';') ?? [];

    private static string[] PlacedTypes(string? participant) =>
        Slots(participant).SkipLast(1).Where(s => s != "-").Select(s => s.Split('/')[0]).ToArray();

    [Fact]
    public void Each_client_stamps_undoes_and_clears_and_the_other_holds_the_same_symbols() => WithServerLog(() =>
    {
        var (a, b, userA, userB, markA, markB) = AdaCallsBea();
        AnswerAndCheckCall(a, b, userA, userB, markA, markB);
        a.WaitFor("notification Joined call with Bea Beta", markA);
        b.WaitFor("notification Joined call with Ada Alpha", markB);
        ViewCameraOf(a, "Ada", b);
        var deviceA = Fields(Ask(a, "context"))["me"];
        var deviceB = Fields(Ask(b, "context"))["me"];
        // Each device has its own call token, so the participant colours tell them apart: the caller's first.
        var tokens = Fields(Ask(b, "workspace"))["tokens"].Split(',').Select(t => t.Split(':')).ToDictionary(t => t[0], t => t[1]);
        Assert.Equal(("0", "1"), (tokens[deviceA], tokens[deviceB]));

        // A, who shares the camera, leaves an arrow, a circle and a star; B, who views, a check and a cross.
        foreach (var (c, command) in new[]
                 {
                     (a, "stamp 0 0.125 0.25"), (a, "stamp 1 -0.25 0.5"), (a, "stamp 8 -0.1 -0.25"),
                     (b, "stamp 2 0.375 -0.125"), (b, "stamp 4 0.2 0.2"),
                 })
        {
            int mark = c.Mark;
            c.Send(command);
            c.WaitFor("stamped", mark);
        }
        var (byA, byB) = Agreed(a, deviceA, b, deviceB);
        Assert.Equal(["0", "1", "8"], PlacedTypes(byB[deviceA]));
        Assert.Equal(["2", "4"], PlacedTypes(byA[deviceB]));
        Assert.Contains(Slots(byB[deviceA]), s => s.StartsWith("0/Deactived/0.125,0.25,0/", StringComparison.Ordinal));
        // B views: its placed symbols wait for the frame they were drawn on.
        Assert.Contains(Slots(byA[deviceB]), s => s.StartsWith("2/Pending/0.375,-0.125,0/", StringComparison.Ordinal));

        // A takes back its star; B clears everything it drew.
        a.Send("undo");
        b.Send("clear");
        (byA, byB) = Agreed(a, deviceA, b, deviceB);
        Assert.Equal(["0", "1"], PlacedTypes(byB[deviceA]));
        Assert.Empty(PlacedTypes(byA[deviceB]));

        // Drawing after a clear starts again from the first slot.
        int again = b.Mark;
        b.Send("stamp 7 -0.125 -0.375");
        b.WaitFor("stamped", again);
        (byA, _) = Agreed(a, deviceA, b, deviceB);
        Assert.Equal(["7"], PlacedTypes(byA[deviceB]));

        markA = a.Mark;
        a.Send("end");
        a.WaitFor("stage session", markA);
    });

    [Fact]
    public void A_types_a_text_and_leaves_two_numbered_stamps_and_B_holds_the_same_words_and_numbers() => WithServerLog(() =>
    {
        var (a, b, userA, userB, markA, markB) = AdaCallsBea();
        AnswerAndCheckCall(a, b, userA, userB, markA, markB);
        a.WaitFor("notification Joined call with Bea Beta", markA);
        b.WaitFor("notification Joined call with Ada Alpha", markB);
        ViewCameraOf(a, "Ada", b);
        var deviceA = Fields(Ask(a, "context"))["me"];
        var deviceB = Fields(Ask(b, "context"))["me"];

        // A picks the text tool, clicks where the text goes, types and leaves it with a double click.
        int mark = a.Mark;
        a.Send("text 120 -80 Valve 3");
        a.WaitFor("typed", mark);
        mark = a.Mark;
        a.Send("place");
        a.WaitFor("placed", mark);
        // Then two numbered stamps.
        foreach (var at in new[] { "-200 100", "200 150" })
        {
            mark = a.Mark;
            a.Send("stamp 9 " + at);
            a.WaitFor("stamped", mark);
        }
        var (_, byB) = Agreed(a, deviceA, b, deviceB);
        var placed = Slots(byB[deviceA]).Where(x => x != "-" && !x.Contains("/Active/", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["10", "9", "9"], placed.Select(x => x.Split('/')[0]));
        // B's text is A's words where A left it, its record the base record and the words with their length.
        Assert.StartsWith("10/Deactived/120,-80,0/", placed[0], StringComparison.Ordinal);
        Assert.EndsWith("07" + Convert.ToHexString("Valve 3"u8) + "/Valve_3", placed[0], StringComparison.Ordinal);
        // The numbered stamps count A's: 1, then 2.
        Assert.Equal(["1", "2"], placed.Skip(1).Select(x => x.Split('/')[^1]));

        markA = a.Mark;
        a.Send("end");
        a.WaitFor("stage session", markA);
    });
}
