namespace SelvioTests.e2e;

/// <summary>
/// The in-call chat between two client processes through the DevServer, as people use it: the call bar's chat
/// toggle opens the panel, a line typed into its input goes by the Send button or by Return, the other side's
/// badge counts what arrived while its panel was closed and its panel shows the conversation with the peer's
/// lines marked once opened.
/// </summary>
public sealed class ChatCallTests : CallHarness
{
    /// <summary>"chat open=... shown=... badge=... input=... lines=own:text|peer:text" as its fields.</summary>
    private static Dictionary<string, string> Chat(ChildRun c)
    {
        int mark = c.Mark;
        c.Send("chat");
        return Fields(c.WaitForStart("chat ", mark));
    }

    private static Dictionary<string, string> WaitForChat(ChildRun c, Func<Dictionary<string, string>, bool> done, string what)
    {
        Dictionary<string, string>? last = null;
        WaitUntil(() => done(last = Chat(c)) ? "done" : null, what, TimeSpan.FromMilliseconds(100), c);
        return last!;
    }

    /// <summary>The lines the panel shows, each without its time stamp: "own:Ada:_hello".</summary>
    private static string[] Lines(Dictionary<string, string> chat) => chat["lines"].Length == 0 ? [] :
        [.. chat["lines"].Split('|').Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"\[\d\d.\d\d.\d\d\]_", ""))];

    [Fact]
    public void A_types_B_counts_the_lines_on_its_badge_until_it_opens_the_panel_and_reads_them_with_As_marked() => WithServerLog(() =>
    {
        var (a, b, userA, userB, markA, markB) = AdaCallsBea();
        AnswerAndCheckCall(a, b, userA, userB, markA, markB);
        a.WaitFor("notification Joined call with Bea Beta", markA);
        b.WaitFor("notification Joined call with Ada Alpha", markB);
        ViewCameraOf(a, "Ada", b);

        // A opens its chat from the call bar and sends one line by the button and one by Return.
        a.Send("chat-toggle");
        WaitForChat(a, c => c["open"] == "True" && c["shown"] == "True", "A's chat panel open");
        a.Send("chat-send Hello Bea");
        var sent = WaitForChat(a, c => Lines(c).Length == 1, "A's first line in its panel");
        Assert.Equal(("own:Ada:_Hello_Bea", "", "-"), (Lines(sent)[0], sent["input"], sent["badge"]));

        // B's panel is closed: its badge counts each change of the conversation, and the lines wait in it.
        WaitForChat(b, c => c["badge"] == "1", "B's badge after A's first line");
        a.Send("chat-return Can you see the valve?");
        WaitForChat(a, c => Lines(c).Length == 2, "A's second line in its panel");
        var closed = WaitForChat(b, c => c["badge"] == "2", "B's badge after A's second line");
        Assert.Equal(("False", "False"), (closed["open"], closed["shown"]));

        // B opens its chat: the badge goes, A's lines show marked as a peer's; B answers, and A sees it marked.
        b.Send("chat-toggle");
        var opened = WaitForChat(b, c => c["open"] == "True" && c["shown"] == "True", "B's chat panel open");
        Assert.Equal("-", opened["badge"]);
        Assert.Equal(["peer:Ada:_Hello_Bea", "peer:Ada:_Can_you_see_the_valve?"], Lines(opened));
        b.Send("chat-return Yes, clearly");
        WaitForChat(a, c => Lines(c).Length == 3, "B's answer in A's panel");
        var both = Chat(a);
        Assert.Equal(["own:Ada:_Hello_Bea", "own:Ada:_Can_you_see_the_valve?", "peer:Bea:_Yes,_clearly"], Lines(both));
        // A's panel was open all along: no badge.
        Assert.Equal("-", both["badge"]);

        // Blanks send nothing; closing the panel from the call bar leaves the next line to the badge.
        a.Send("chat-send    ");
        b.Send("chat-toggle");
        WaitForChat(b, c => c["open"] == "False", "B's chat panel closed");
        a.Send("chat-send One more");
        var again = WaitForChat(b, c => c["badge"] == "1", "B's badge after it closed the panel");
        Assert.DoesNotContain(Lines(again), l => l.Contains("____", StringComparison.Ordinal));

        markA = a.Mark;
        a.Send("end");
        a.WaitFor("stage session", markA);
        // The call's end forgets the conversation and its badge.
        WaitForChat(b, c => c["badge"] == "-" && c["lines"].Length == 0, "B's chat forgotten after the call");
    });
}
