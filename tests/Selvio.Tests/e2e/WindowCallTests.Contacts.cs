namespace SelvioTests.e2e;

/// <summary>
/// Calls placed from the contacts screen in the real window: A, registered first, finds B in its contacts once
/// B registered; B finds A in its contacts and presses the call
/// button of A's row, A's window rings and A answers with Enter; after the hang-up A stands in B's recent
/// calls, and the call button of that row rings A again.
/// </summary>
public sealed partial class WindowCallTests
{
    /// <summary>The call button of a contact row: the row's action colour.</summary>
    private static readonly (int r, int g, int b) RowCallBlue = (0, 168, 237);

    /// <summary>A row's call button in B's contacts screen: in its contact list (left of the panel's split) or its recent calls (right of it).</summary>
    private static (int x, int y) WaitForRowButton(WindowClient w, bool recent, string what)
    {
        (int x, int y)? at = null;
        WaitUntil(() =>
        {
            var p = w.Screenshot();
            // The panel stands right of the idle card; its recent calls take the right two fifths of it.
            int split = WindowClient.Width * 3 / 4;
            at = recent ? Locate(p, RowCallBlue, split, 0, WindowClient.Width, WindowClient.Height)
                : Locate(p, RowCallBlue, WindowClient.Width * 2 / 5, 0, split, WindowClient.Height);
            return at != null ? "found" : null;
        }, what, w.App);
        return at!.Value;
    }

    private void CallFromRowAndAnswer(WindowClient caller, WindowClient callee, (int x, int y) button, long userCaller, long userCallee)
    {
        int markA = callee.App.Mark, markB = caller.App.Mark;
        caller.Click(button.x, button.y);
        callee.App.WaitFor(l => l.EndsWith("prompter 2: Incoming call from: Bea Beta", StringComparison.Ordinal), "the incoming call from the contact row", markA);
        callee.Key("Return");
        callee.App.WaitFor(l => l.EndsWith("notification: Joined call with Bea Beta", StringComparison.Ordinal), "the call on A", markA);
        caller.App.WaitFor(l => l.EndsWith("notification: Joined call with Ada Alpha", StringComparison.Ordinal), "the call on B", markB);
        Assert.NotNull(SessionOf(userCaller, userCallee));
    }

    private void HangUp(WindowClient w, long userA, long userB)
    {
        var (x, y) = CallBarButtons(w).hangUp;
        w.Click(x, y);
        WaitUntil(() => SessionOf(userB, userA) == null ? "ended" : null, "the session ended on the server", w.App);
    }

    [Fact]
    public void B_calls_A_from_As_contact_row_and_again_from_its_recent_calls() => WithServerLog(() =>
    {
        var a = Window("A", "a");
        var b = Window("B", "b");
        var userA = Register(a, "+4915170000011", "Ada", "Alpha");
        var userB = Register(b, "+4915170000012", "Bea", "Beta");

        // A registered first: the server tells A of B's registration, and A's contacts list B without a restart.
        CloseWorkflows(a);
        a.MoveTo(5, 5);
        WaitForRowButton(a, recent: false, "B's row in A's contacts");
        File.Copy(Save(a.Screenshot(), "contacts-of-the-first"), Path.Combine(Path.GetTempPath(), "s54-contacts-of-a.ppm"), overwrite: true);

        // B's contacts screen lists A (every other user of the server stands in its address book).
        CloseWorkflows(b);
        b.MoveTo(5, 5);
        var row = WaitForRowButton(b, recent: false, "A's row in B's contacts");
        File.Copy(Save(b.Screenshot(), "contacts-before-call"), Path.Combine(Path.GetTempPath(), "i43-contacts-before-call.ppm"), overwrite: true);
        CallFromRowAndAnswer(b, a, row, userB, userA);
        HangUp(b, userA, userB);

        // The server's "updatecontacts" brings the call into B's recent calls; its row calls A again.
        WaitForIdleCard(b);
        b.MoveTo(5, 5);
        var recent = WaitForRowButton(b, recent: true, "A in B's recent calls");
        var shot = Save(b.Screenshot(), "contacts-after-call");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "i43-contacts-window.ppm"), overwrite: true);
        CallFromRowAndAnswer(b, a, recent, userB, userA);
        HangUp(b, userA, userB);

        // The dial form's country picker: Tab to the code field opens the list, typing narrows it.
        WaitUntil(() =>
        {
            b.MoveTo(WindowClient.Width - 5, WindowClient.Height / 2);
            var card = WaitForIdleCard(b);
            b.Click(card.x, card.y);
            return Waiting.Until(() => Form(b.Screenshot()) == "number", TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(200)) ? "number" : null;
        }, "the number form in B's window after the card's call button", b.App);
        b.Key("Tab");
        b.Type("4");
        RealTime.Pass(1500, "the window draws the picker before the picture is taken");
        File.Copy(Save(b.Screenshot(), "picker"), Path.Combine(Path.GetTempPath(), "i43-picker-window.ppm"), overwrite: true);
    });
}
