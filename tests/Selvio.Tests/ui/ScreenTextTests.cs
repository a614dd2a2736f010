using Engine;
using Engine.UI;
using QOV.Activities;
using SelvioTests.app;
using SelvioTests.signalling;

namespace SelvioTests.ui;

/// <summary>
/// Text on the main scene's screens as drawn: a user name of 150 characters ends in "…" everywhere it shows
/// (the idle card, the call bar and status bar, the participant list, who provides the view, a toast, the
/// prompt) at the window sizes the screens are checked at, and no text is drawn under the type scale's floor
/// at 800 x 600, from registration through the settings page to a call.
/// </summary>
public sealed class ScreenTextTests : IDisposable
{
    // First and last name with the space between them: 150 characters.
    private static readonly string First = "Zoraida" + new string('x', 67), Last = "Quintanilla" + new string('y', 64);
    private static readonly string FullName = First + " " + Last;

    private readonly SpineHarness _h = new();
    private readonly (string First, string Last, string Id, long Device) _saved =
        (InitializationManager._userFirstName, InitializationManager._userLastName, InitializationManager._userId, InitializationManager._deviceId);

    public void Dispose()
    {
        (InitializationManager._userFirstName, InitializationManager._userLastName, InitializationManager._userId, InitializationManager._deviceId) = _saved;
        InitializationManager._isCall = false;
        CoreEventPrompterListenerClass.prompterState = 0;
        Screen.SetSize(1280, 720);
        _h.Dispose();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _h.Clock.Advance(0.05);
            _h.Loop.Step();
        }
    }

    private static UiDrawList Drawn()
    {
        var list = new UiDrawList();
        list.Build(UiLayout.Measurer);
        return list;
    }

    private void LogIn()
    {
        (InitializationManager._userFirstName, InitializationManager._userLastName) = (First, Last);
        (InitializationManager._userId, InitializationManager._deviceId) = (SessionFixtures.Me.ToString(), SessionFixtures.ThisDevice);
        _h.S.Initialization._isLoggedin = true;
        Frames(4);
    }

    /// <summary>A call with a peer of the same long name who provides the view, with a toast and a prompt naming them.</summary>
    private void InCall()
    {
        LogIn();
        _h.S.WorkspaceObject.SetActive(true);
        var session = _h.S.Workspace.CreateSession(new Session
        {
            sessionid = 41,
            sessiontype = SessionType.ongoing,
            user =
            [
                new User { userid = SessionFixtures.Me, firstdescription = First, seconddescription = Last, device = [new Device { deviceid = SessionFixtures.ThisDevice }] },
                new User { userid = 7, firstdescription = First, seconddescription = Last, device = [new Device { deviceid = 700, calltoken = 1 }] },
            ],
        });
        _h.S.Workspace.ActivateSession(session);
        ActivityManager.CallStateChanged.Invoke(true);
        _h.S.Screens.Controls.ImageControlsToggle.IsOn = true;
        CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.viewing, 700, new UserFacingText("{0}", First), new UserFacingText("{0}", Last), null);
        var me = new SessionParticipantModel { userId = SessionFixtures.Me, deviceId = SessionFixtures.ThisDevice, firstName = First, lastName = Last };
        var peer = new SessionParticipantModel { userId = 7, deviceId = 700, firstName = First, lastName = Last, state = ContextStatus.sharing };
        ActivityManager.SessionParticipantListModelChange.Invoke([me, peer]);
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0} could not be reached", FullName), 0, false);
        CoreEventPrompterClass.CallCoreEventPrompter(1, new UserFacingText("{0}", FullName), new UserFacingText("{0} asks to see your camera", FullName));
        Frames(8);
    }

    /// <summary>Every label drawn that shows part of the name: its place in the scene, and its lines as drawn.</summary>
    private static List<(string Place, Label Label, Rect Box)> NameLabels(UiDrawList list) =>
        list.Graphics.Where(g => g.Graphic is Label l && (l.Text.Contains(First[..20], StringComparison.Ordinal) || l.Text.Contains(Last[..20], StringComparison.Ordinal)))
            .Select(g => (Place(g.Graphic.Owner), (Label)g.Graphic, g.Rect)).ToList();

    private static string Letters(string text) => text.Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    private static string Place(SceneObject obj) => obj.Parent is { } parent ? parent.Name + "/" + obj.Name : obj.Name;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void A_name_of_150_characters_ends_in_an_ellipsis_inside_its_box_everywhere_it_shows(int width, int height)
    {
        Screen.SetSize(width, height);
        LogIn();
        var idle = NameLabels(Drawn());
        Assert.Equal(["Home/Name"], idle.Select(l => l.Place));

        InCall();
        var inCall = NameLabels(Drawn());
        var places = inCall.Select(l => l.Place).ToHashSet();
        foreach (var place in new[]
                 {
                     "Call bar/Call state", "Participants/Participant 1", "Name/Text", "Participants/Text",
                     "Provider status/First description", "Provider status/Second description",
                     "Error toast/Text", "Prompt/Header", "Prompt/Message",
                 })
            Assert.Contains(place, places);
        Assert.Equal(2, inCall.Count(l => l.Place == "Name/Text")); // both rows of the participant list
        foreach (var (place, label, box) in idle.Concat(inCall))
        {
            var lines = label.Block.Lines;
            // A single line ends in the ellipsis; wrapped text either fits its box whole or ends in one.
            var whole = label.Wrap && Letters(string.Concat(lines)) == Letters(label.Text);
            Assert.True(lines.Count > 0 && (whole || lines[^1].EndsWith('\u2026')), $"{place} shows \"{string.Join("|", lines)}\" at {width}x{height}");
            Assert.DoesNotContain(lines, line => line.Contains(FullName, StringComparison.Ordinal));
            var scale = UiLayout.ScreenRectOf(label.Owner).Scale;
            var inner = box.Width - (label.Margin.X + label.Margin.Z) * scale.X;
            Assert.All(label.Block.Widths, w => Assert.True(w <= inner + 0.5f, $"{place}: a line {w} px wide in a box of {inner} at {width}x{height}"));
            // A single line stays one; wrapped text takes no more lines than its box holds.
            var lineHeight = UiLayout.Measurer.LineHeight(label.FontSize * scale.Y) * label.LineSpacing;
            Assert.True(label.Wrap ? lines.Count * lineHeight <= box.Height + 0.5f : lines.Count == 1, $"{place} runs {lines.Count} lines past its box at {width}x{height}");
        }
    }

    [Fact]
    public void No_text_is_drawn_under_11_pixels_at_800_by_600_from_registration_through_settings_to_a_call()
    {
        Screen.SetSize(800, 600);
        CoreEventKeypadClass.CallCoreEventKeypad(true, 0);
        Frames(10);
        var registration = Drawn();
        Assert.True(_h.S.Entry.AnyOpen);
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        Frames(10);
        var name = Drawn();
        CoreEventNameEntryClass.CallCoreEventNameEntry(false);
        LogIn();
        var idle = Drawn();
        ActivityManager.ShowMainUi.Invoke(true);
        ActivityManager.ShowWorkflowUi.Invoke(true);
        Frames(20);
        var workflows = Drawn();
        // The idle card and the workflow panel stand side by side inside the window.
        var home = _h.S.Screens.Status.home!.GetComponent<RectTransform>()!.GetScreenRect();
        var panel = _h.S.Shell.WorkflowUi.Owner.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(_h.S.Shell.WorkflowUi.Owner.ActiveInHierarchy && home.XMin >= 0 && home.XMax < panel.XMin && panel.XMax <= 800 && panel.YMin >= 0 && panel.YMax <= 600, $"idle card {home}, workflow panel {panel}");
        ActivityManager.ShowSettingsUi.Invoke(true);
        Frames(20);
        var settings = Drawn();
        Assert.Contains(settings.Commands, c => c.Text == "Settings");
        ActivityManager.ShowSettingsUi.Invoke(false);
        InCall();
        var call = Drawn();
        foreach (var (screen, list) in new[] { ("registration", registration), ("name", name), ("idle", idle), ("workflows", workflows), ("settings", settings), ("call", call) })
        {
            var texts = list.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
            Assert.NotEmpty(texts);
            var small = texts.Where(c => c.FontSize < TypeScale.FloorPixels - 0.001f).Select(c => $"\"{c.Text}\" at {c.FontSize:0.0} px");
            Assert.True(!small.Any(), $"{screen}: " + string.Join(", ", small));
        }
    }
}
