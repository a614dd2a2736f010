/*
 * Builds links from JSON and checks how InitializationManager turns them into a pending call or an
 * answer token. Some tests hand the links straight to ParseLaunchParameters and read the manager's
 * fields afterwards; others go through GetArgs with a launch file on disk, or through an engine
 * loop that delivers a deep link and focus or pause changes. Platform, editor flag and page
 * address are static, so Dispose resets them for the next test.
 */
using Engine;
using SelvioTests.diagnostics;

namespace SelvioTests.app;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so the constructor and Dispose
/// run around every single row.
/// </summary>
public class LaunchParametersTests : IDisposable
{
    private const string Number = "+491701234567";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the platform as it was
    /// before ResetStatics or a test touched it.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;
    /// <summary>
    /// The GUID gives each instance its own folder, so a launch file written by one test can't be
    /// picked up by another. File.WriteAllText creates no folders, so this one must exist before
    /// the launch-file tests write to it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "selvio-tests", Guid.NewGuid().ToString("N"));

    public LaunchParametersTests()
    {
        SpineHarness.ResetStatics();
        // Set after ResetStatics so that these values stand whatever the reset does.
        Application.PersistentDataPath = _data;
        Application.IsEditor = false;
    }

    public void Dispose()
    {
        Application.Platform = _platform;
        // Inside the editor screen sharing counts as supported: the next test must not inherit it.
        Application.IsEditor = false;
        // The deep-link test leaves a link here, and a resume would parse it.
        Application.AbsoluteUrl = "";
        SpineHarness.ResetStatics();
    }

    /// <summary>
    /// The JSON is percent-escaped but the tail is not: a brace becomes %7B, while slashes passed
    /// as the tail stay literal slashes at the end of the link.
    /// </summary>
    private static string Link(string json, string tail = "") => "zuruvidez://" + Uri.EscapeDataString(json) + tail;

    /// <summary>
    /// The extra "unknown" member shows that a member the parser has no use for does not stop the
    /// call from being read.
    /// </summary>
    private const string NewForm = "{\"crmlaunch\":{\"phonenumber\":\"" + Number + "\",\"ticketid\":\"T-9\",\"email\":\"a@b.example\",\"callsource\":\"crm\"},\"unknown\":1}";
    /// <summary>
    /// Carries the same four values as NewForm, as key and value pairs, so both rows of the table
    /// expect identical results.
    /// </summary>
    private const string Legacy = "{\"parameters\":[{\"key\":\"phonenumber\",\"value\":\"" + Number + "\"},{\"key\":\"ticketid\",\"value\":\"T-9\"},"
        + "{\"key\":\"email\",\"value\":\"a@b.example\"},{\"key\":\"callsource\",\"value\":\"crm\"}]}";

    /// <summary>Arguments, then: result, automatic call, number, ticket, e-mail, source, answer token.</summary>
    public static TheoryData<string, string[], bool, bool, string, string, string, string, string> Cases => new()
    {
        { "new form", [Link(NewForm)], true, true, Number, "T-9", "a@b.example", "crm", "" },
        { "legacy form", [Link(Legacy)], true, true, Number, "T-9", "a@b.example", "crm", "" },
        { "trailing slashes", [Link(NewForm, "///")], true, true, Number, "T-9", "a@b.example", "crm", "" },
        { "unescaped JSON", ["zuruvidez://" + NewForm], true, true, Number, "T-9", "a@b.example", "crm", "" },
        { "answer token only", [Link("{\"notification\":{\"answertoken\":\"tok\"}}")], true, false, "", "", "", "", "tok" },
        { "number refused", [Link("{\"crmlaunch\":{\"phonenumber\":\"12\"}}")], true, false, "", "", "", "", "" },
        { "number with a trailing newline", [Link("{\"crmlaunch\":{\"phonenumber\":\"" + Number + "\\n\"}}")], true, false, "", "", "", "", "" },
        { "legacy number with a trailing newline", [Link("{\"parameters\":[{\"key\":\"phonenumber\",\"value\":\"" + Number + "\\n\"}]}")], true, false, "", "", "", "", "" },
        { "legacy without number", [Link("{\"parameters\":[{\"key\":\"ticketid\",\"value\":\"T\"}]}")], true, false, "", "", "", "", "" },
        { "legacy number only", [Link("{\"parameters\":[{\"key\":\"phonenumber\",\"value\":\"" + Number + "\"}]}")], true, true, Number, "", "", "", "" },
        { "malformed JSON", [Link("{\"crmlaunch\":{\"phonenumber\":")], true, false, "", "", "", "", "" },
        { "wrong member type", [Link("{\"crmlaunch\":{\"phonenumber\":4917012345}}")], true, false, "", "", "", "", "" },
        { "empty link", ["zuruvidez://", "zuruvidez:///"], true, false, "", "", "", "", "" },
        { "other arguments", ["/usr/bin/selvio", "--data", "https://x.example/?" + NewForm], true, false, "", "", "", "", "" },
        { "corrupt link stops the parse", [Link(NewForm), Link(Padded(65535)), Link("{\"notification\":{\"answertoken\":\"late\"}}")], false, true, Number, "T-9", "a@b.example", "crm", "" },
        { "longest accepted JSON", [Link(Padded(65534))], true, true, Number, "", "", "", "" },
    };

    /// <summary>A new-form JSON with a number, padded to exactly <paramref name="length"/> characters.</summary>
    private static string Padded(int length)
    {
        // The head is 52 characters long and the closing quote and brace take 2, so a length of
        // 65534 gets 65480 padding characters. A length below 54 would make the count negative and
        // the string constructor throw.
        var head = "{\"crmlaunch\":{\"phonenumber\":\"" + Number + "\"},\"pad\":\"";
        return head + new string('x', length - head.Length - 2) + "\"}";
    }

    /// <summary>
    /// The length limit applies to the unescaped JSON: the row with 65534 characters is accepted
    /// although escaping makes its link longer than 65535.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Links_are_parsed_into_the_pending_call(string name, string[] arguments, bool result, bool autoCall,
        string number, string ticket, string email, string source, string token)
    {
        // The name only labels the row in the test report; the discard marks it as deliberately
        // unused.
        _ = name;
        // Registered per row, because an attribute on the method would expect the error from the
        // rows that succeed as well.
        if (!result) LoggedErrors.Expect("Launch parameters length corrupted!");
        // No row expects "stale", so a passing row proves that the parse replaced both values,
        // even when its arguments hold no link.
        var manager = new InitializationManager { _autoCallTicketId = "stale", _autoAnswerToken = "stale" };
        // Malformed JSON or a refused number still returns true; only the overlong link returns
        // false. In that row the call from the first link is kept and the token in the third is
        // not reached.
        Assert.Equal(result, manager.ParseLaunchParameters(arguments));
        Assert.Equal(autoCall, manager._autoCall);
        // Both flags follow the phone number: a link with just an answer token sets neither.
        Assert.Equal(autoCall, manager.launchParametersProvided);
        Assert.Equal((number, ticket, email, source, token),
            (manager._autoCallPhonenumber, manager._autoCallTicketId, manager._autoCallEmail, manager._autoCallSource, manager._autoAnswerToken));
    }

    [Fact]
    [LogsError("Launch parameters length corrupted!")]
    public void A_corrupt_link_is_reported_with_its_message()
    {
        // Emptied first, so that the text found below can only come from this parse.
        ConsoleToGui.Clear();
        // One character more than the longest accepted JSON.
        Assert.False(new InitializationManager().ParseLaunchParameters([Link(Padded(65535))]));
        Assert.Contains("Launch parameters length corrupted!", ConsoleToGui.Text);
    }

    [Fact]
    public void A_new_form_link_is_kept_with_its_training_identifiers()
    {
        var manager = new InitializationManager();
        // Each identifier has its own letter, so two members swapped in the mapping would fail the
        // comparison.
        manager.ParseLaunchParameters([Link("{\"lms\":{\"organization_id\":\"o\",\"trainee_id\":\"t\",\"course_id\":\"c\",\"task_id\":\"k\",\"training_id\":\"r\"}}")]);
        var lms = manager.lastLaunchParameters!.lms!;
        Assert.Equal(("o", "t", "c", "k", "r"), (lms.organization_id, lms.trainee_id, lms.course_id, lms.task_id, lms.training_id));
    }

    [Fact]
    public void A_missing_legacy_key_fails_with_its_messages()
    {
        var legacy = new InitializationManager.LaunchParametersLegacy
        {
            parameters = [new InitializationManager.ParameterValues { key = "ticketid", value = "T" }],
        };
        // A key that is present gives its value and its position, counted from 0; an absent one
        // throws instead of returning null or -1.
        Assert.Equal("T", legacy.GetParameterByName("ticketid"));
        Assert.Equal(0, legacy.GetParameterIndexByName("ticketid"));
        // The method's tag appears twice because the outer message wraps the inner one.
        Assert.Equal("[LaunchParameters.GetParameterByName] FAILED! [LaunchParameters.GetParameterByName] No parameter found for key email",
            Assert.Throws<LaunchParameterException>(() => legacy.GetParameterByName("email")).Message);
        Assert.Equal("[LaunchParameters.GetParameterIndexByName] FAILED! [LaunchParameters.GetParameterIndexByName] No parameter index found for key email",
            Assert.Throws<LaunchParameterException>(() => legacy.GetParameterIndexByName("email")).Message);
    }

    [Fact]
    public void Inside_the_editor_links_are_parsed_only_when_the_debug_switch_is_on()
    {
        // Undoes the constructor's setting. Outside the editor the same link sets _autoCall, as
        // the "new form" row shows; here the parse still returns true but leaves no call pending.
        Application.IsEditor = true;
        var manager = new InitializationManager();
        Assert.True(manager.ParseLaunchParameters([Link(NewForm)]));
        Assert.False(manager._autoCall);
    }

    /// <summary>
    /// The age limit lies between 59000 and 60001 ms. Time passing during the test only makes the
    /// file older, so the last row can't slip back under the limit.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(59000, true)]
    [InlineData(60001, false)]
    public void The_Windows_launch_file_is_used_while_fresh_and_deleted_in_any_case(long ageMillis, bool used)
    {
        Application.Platform = RuntimePlatform.WindowsPlayer;
        var file = Path.Combine(_data, "zuruvidez.launch");
        // The underscore also separates the time from the link in the file, so this tail proves
        // that the split happens at the first one and the rest of the link stays whole.
        var link = Link(NewForm) + "_with_underscores";
        File.WriteAllText(file, (RealTime.UtcNowOffset.ToUnixTimeMilliseconds() - ageMillis) + "_" + link);
        var manager = new InitializationManager();
        var args = manager.GetArgs();
        // Checked before the branch because a file that is too old must be gone as well.
        Assert.False(File.Exists(file));
        if (used)
        {
            Assert.Equal([link], args);
            Assert.Equal([""], manager.launchArguments!);
        }
        else Assert.Equal(Environment.GetCommandLineArgs(), args);
    }

    [Fact]
    public void An_unreadable_Windows_launch_file_falls_back_to_the_command_line()
    {
        Application.Platform = RuntimePlatform.WindowsPlayer;
        var file = Path.Combine(_data, "zuruvidez.launch");
        // The part before the first underscore is not a number, so no age can be worked out;
        // GetArgs must neither throw nor leave the file behind.
        File.WriteAllText(file, "yesterday_" + Link(NewForm));
        Assert.Equal(Environment.GetCommandLineArgs(), new InitializationManager().GetArgs());
        Assert.False(File.Exists(file));
    }

    // Nobody is logged in here, so the call's page address has no server part and the request refuses it.
    [Fact]
    [LogsError("routine PhoneNumberCall of SessionManager on Session: System.UriFormatException")]
    public void A_deep_link_asks_the_session_manager_each_frame_until_it_starts_the_call_and_a_resume_does_not_parse_it_twice()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var loop = new EngineLoop(new ManualClock());
        var sessionObject = new SceneObject("Session");
        // Inactive before the session manager is added, so the call can't start yet and the
        // waiting routine can be observed.
        sessionObject.SetActive(false);
        var session = sessionObject.AddComponent<SessionManager>();
        var manager = new SceneObject("Init").AddComponent<InitializationManager>();
        manager._sessionManager = session;
        loop.Step();

        Application.RaiseDeepLink(Link(NewForm));
        // The fields are set within RaiseDeepLink itself; no frame has run since.
        Assert.True(manager._autoCall);
        Assert.Equal(Number, manager._autoCallPhonenumber);
        loop.RunFrames(5);
        // Five frames on, the routine is still waiting for the inactive session.
        Assert.Contains(manager.Routines, r => !r.IsDone);
        sessionObject.SetActive(true);
        loop.RunFrames(2);
        Assert.DoesNotContain(manager.Routines, r => !r.IsDone);

        // Delivered again on resume with unchanged arguments: not parsed again.
        manager._autoCall = false;
        // _autoCall was cleared by hand just above, so a second parse of the same link would show
        // by setting it again.
        loop.NotifyFocus(true);
        loop.NotifyPause(false);
        Assert.False(manager._autoCall);

        // A link that changed while the application was in the background is parsed on resume.
        Application.AbsoluteUrl = Link("{\"notification\":{\"answertoken\":\"ring\"}}");
        // Going into the background parses nothing; the changed link is read when the focus
        // returns.
        loop.NotifyPause(true);
        Assert.Equal("", manager._autoAnswerToken);
        loop.NotifyFocus(true);
        Assert.Equal("ring", manager._autoAnswerToken);
    }
}
