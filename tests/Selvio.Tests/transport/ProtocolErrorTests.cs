/*
 * Checks what ProtocolError.StartResolve does for pairs of error context and error code: quit,
 * drop the connection, log in again, restart the registration, show a toast or do nothing. The
 * constructor builds a scene with a ComponentController and its stages, steps the loop once and
 * only then subscribes to the static events, whose handlers write transitions, errors and prompts
 * into lists. A test calls Resolve, moves time on through the EngineLoop and compares those lists
 * and the static flags. Because much of this state is static, the constructor sets known values
 * and Dispose unsubscribes and resets.
 */
using System.Net;
using ComponentControllerNamespace;
using Engine;
using ProtocolErrorNamespace;
using QuitNamespace;
using SelvioTests.app;

namespace SelvioTests.transport;

/// <summary>The recovery table against a real stage machine with the stages up to login switched on.</summary>
public sealed class ProtocolErrorTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly ComponentController _controller;
    private readonly ProtocolError _protocolError;
    private readonly InitializationManager _init;
    private readonly RegistrationManager _registration;
    private readonly SelvioMain _main = new();
    private readonly List<string> _bus = new();
    private readonly List<string> _errors = new();
    private readonly List<(int state, string? header, string? message)> _prompts = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "selvio-protocolerror-" + Guid.NewGuid().ToString("N"));

    public ProtocolErrorTests()
    {
        // Runs before the scene is built, so that no component starts from flags an earlier test
        // left behind.
        SpineHarness.ResetStatics();
        Application.PersistentDataPath = _data;
        _loop = new EngineLoop(_clock);
        var root = new SceneObject("root");
        _controller = root.AddComponent<ComponentController>();
        // Index 0 stays empty so that an index equals the numeric value of its TransitionContext;
        // the names of values 1 to 6 become the object names.
        var stages = new SceneObject[7];
        for (var k = 1; k <= 6; k++) stages[k] = new SceneObject(((TransitionContext)k).ToString(), root);
        // With session and call switched off, login is the deepest active stage. The quit rows
        // depend on this when they expect "login:execute" as the first transition.
        stages[5].SetActive(false);
        stages[6].SetActive(false);
        (_controller._initializationObject, _controller._connectionObject, _controller._registrationObject,
            _controller._loginObject, _controller._sessionObject, _controller._callObject) =
            (stages[1], stages[2], stages[3], stages[4], stages[5], stages[6]);
        _controller._selvioMain = _main;
        _init = new SceneObject("init", root).AddComponent<InitializationManager>();
        _registration = stages[3].AddComponent<RegistrationManager>();
        _protocolError = root.AddComponent<ProtocolError>();
        _protocolError._componentController = _controller;
        _protocolError._initializationManager = _init;
        _protocolError._registrationManager = _registration;
        // Stepped before the handlers below are attached, so that whatever start-up raises stays
        // out of the lists and the Assert.Empty checks see only what the resolve caused.
        _loop.Step();

        ComponentController.CoreEventStateTransition += OnBus;
        CoreEventErrorClass.coreEventError += OnError;
        CoreEventPrompterClass.coreEventPrompter += OnPrompt;
        // Set after the step, so that the scene's first step cannot overwrite it. Rows that lose
        // the connection must turn both flags to false, and the others must leave _isConnected
        // true.
        InitializationManager._isConnected = true;
        InitializationManager.releaseHold = true;
        LoginManager.certificateIntrusionNotifiedToUser = false;
        LoginManager.certificateIntrusionAcknowledgedByUser = false;
        // Zero makes any login attempt look long past. A recent time would suppress the relogin
        // that many rows expect.
        LoginManager.loginStartTime = 0;
        // This text turns up in parentheses in the consent prompt that the 1022 test compares.
        LoginManager.invalidCertificateIssuer = "MITM";
        // Starts as true so that the "restart" rows can see it being cleared.
        _init._toRegistered = true;
    }

    public void Dispose()
    {
        // The events are static: a handler left on them would keep this instance alive and go on
        // recording during later tests.
        ComponentController.CoreEventStateTransition -= OnBus;
        CoreEventErrorClass.coreEventError -= OnError;
        CoreEventPrompterClass.coreEventPrompter -= OnPrompt;
        LoginManager.certificateIntrusionNotifiedToUser = false;
        LoginManager.certificateIntrusionAcknowledgedByUser = false;
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        SpineHarness.ResetStatics();
        // A test that wrote nothing may have no folder. The DirectoryNotFoundException thrown then
        // is an IOException and is swallowed here.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives entries such as "connection:hold" or "main:execute", the form in which the tests look
    /// them up.
    /// </summary>
    private void OnBus(TransitionContext c, TransitionType t) => _bus.Add($"{c}:{t}");
    /// <summary>
    /// The number after the bar is the event's float argument, so a toast row ending in "|5" checks
    /// that value together with the text.
    /// </summary>
    private void OnError(UserFacingText? m, float s, bool sound) => _errors.Add($"{m?.TextForDisplay()}|{s}");
    private void OnPrompt(int state, UserFacingText? h, UserFacingText? m) => _prompts.Add((state, h?.TextForDisplay(), m?.TextForDisplay()));

    /// <summary>
    /// The returned Routine stays unfinished for as long as the resolve waits, which is how the
    /// tests tell a waiting recovery from one that is only started.
    /// </summary>
    private Routine Resolve(ErrorContext context, int code) => _protocolError.StartResolve(context, (ErrorType)code);

    /// <summary>
    /// Each row holds a context, a code and an expectation. The expectation's first word selects
    /// the branch in Each_row_of_the_recovery_table and the parts after the colons are its
    /// parameters: "quit:maintenance:terminate:120" means quit type maintenance, leaving by
    /// terminate, with a wait of 120 seconds.
    /// </summary>
    public static TheoryData<ErrorContext, int, string> Rows()
    {
        var rows = new TheoryData<ErrorContext, int, string>();
        // Adds one row per code for whatever outcome is passed, not only for quits.
        void Quit(ErrorContext c, string how, params int[] codes)
        {
            foreach (var code in codes) rows.Add(c, code, how);
        }
        Quit(ErrorContext.serverping, "quit:maintenance:terminate:120", 1002);
        Quit(ErrorContext.serverping, "quit:temporalunavailability:terminate:120", 1006, 1008);
        Quit(ErrorContext.serverping, "quit:wrongversion:quit:120", 1012);
        Quit(ErrorContext.serverping, "none", 1001, 1014);
        foreach (var c in new[] { ErrorContext.getloginserver, ErrorContext.getregistrationserver })
        {
            Quit(c, "lost", 1001);
            Quit(c, "quit:maintenance:terminate:120", 1002);
            Quit(c, "quit:temporalunavailability:terminate:120", 1006, 1008);
            Quit(c, "quit:wrongversion:quit:120", 1012);
            // The "started:" prefix marks an action that the resolve sets off without waiting for
            // it, so these rows carry no seconds.
            Quit(c, "started:quit:internalerror:terminate", 1014);
        }
        Quit(ErrorContext.login, "lost", 1001);
        Quit(ErrorContext.login, "quit:maintenance:terminate:120", 1002);
        Quit(ErrorContext.login, "relogin", 1006, 1008, 1011);
        Quit(ErrorContext.login, "quit:lockout:quit:120", 1007);
        Quit(ErrorContext.login, "quit:wrongversion:quit:120", 1012);
        Quit(ErrorContext.login, "force", 1013);
        Quit(ErrorContext.login, "quit:internalerror:terminate:120", 1014);
        Quit(ErrorContext.login, "quit:temporalunavailability:terminate:120", 1020);
        Quit(ErrorContext.register, "lost", 1001);
        Quit(ErrorContext.register, "quit:maintenance:terminate:120", 1002);
        Quit(ErrorContext.register, "restart", 1005, 1006, 1008, 1009, 1015, 1016, 1017);
        Quit(ErrorContext.register, "quit:wrongversion:quit:120", 1012);
        Quit(ErrorContext.register, "quit:wrongcredentials:terminate:60", 1013);
        Quit(ErrorContext.register, "quit:internalerror:terminate:120", 1014);
        Quit(ErrorContext.register, "quit:maxdevicelimit:quit:120", 1018);
        Quit(ErrorContext.register, "quit:temporalunavailability:terminate:120", 1020);
        Quit(ErrorContext.getglobalevent, "wait1", 1001, 1005);
        Quit(ErrorContext.getglobalevent, "started:relogin", 1006);
        Quit(ErrorContext.getglobalevent, "started:quit:internalerror:terminate", 1014);
        Quit(ErrorContext.getglobalevent, "relogin", 1020);
        Quit(ErrorContext.setheartbeat, "lost", 1001);
        Quit(ErrorContext.setheartbeat, "quit:maintenance:terminate:120", 1002);
        // Same as "lost", but the flag for logging in after the loss must be set as well.
        Quit(ErrorContext.setheartbeat, "lost+loginafterloss", 1005);
        Quit(ErrorContext.setheartbeat, "relogin", 1006, 1008, 1011);
        Quit(ErrorContext.getheartbeat, "started:quit:internalerror:terminate", 1014);
        Quit(ErrorContext.getcontacts, "toast:Addressbook not available, call by using phone number|5", 1014);
        Quit(ErrorContext.connectbyphonenumber, "toast:Calls by phone number unavailable, try again later or use address book|0", 1014);
        Quit(ErrorContext.connectbyphonenumber, "toast:Call failed, try again|5", 1008);
        Quit(ErrorContext.invite, "toast:Invitation not currently possible, try again later|5", 1014);
        Quit(ErrorContext.invite, "toast:Invitation failed, try again later|5", 1008);
        Quit(ErrorContext.endpointresulthandler, "relogin", 1006, 1011, 1020);
        Quit(ErrorContext.endpointresulthandler, "none", 1001, 1005);
        foreach (var c in new[] { ErrorContext.logout, ErrorContext.pushnotification, ErrorContext.setlocalstate,
                     ErrorContext.getlocalstate, ErrorContext.networkparameters })
            Quit(c, "none", 1001, 1002, 1006, 1013, 1014);
        Quit(ErrorContext.undefined, "none", 1002);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_of_the_recovery_table(ErrorContext context, int code, string expect)
    {
        var resolve = Resolve(context, code);
        var parts = expect.Split(':');
        switch (parts[0])
        {
            case "quit":
            {
                // Checked before the loop runs again, so the quit type and the first transition
                // must already be set when StartResolve returns.
                Assert.Equal(Enum.Parse<QuitType>(parts[1]), SelvioQuit._quitType);
                AssertQuitTransition(parts[2]);
                // Only these two quit types are checked for carrying the error code along.
                if (parts[1] is "internalerror" or "wrongcredentials") Assert.Equal((ErrorType)code, SelvioQuit._errorCode);
                var seconds = double.Parse(parts[3]);
                // Brackets the wait from both sides: for 120, the resolve must still run after 119
                // seconds and be over after 120.5.
                _loop.RunSeconds(seconds - 1, 10);
                Assert.False(resolve.IsDone); // waits for the quit's long wait
                _loop.RunSeconds(1.5, 10);
                Assert.True(resolve.IsDone);
                break;
            }
            case "started":
                // Started without waiting: Resolve itself is over at once.
                Assert.True(resolve.IsDone);
                if (parts[1] == "quit")
                {
                    Assert.Equal(Enum.Parse<QuitType>(parts[2]), SelvioQuit._quitType);
                    AssertQuitTransition(parts[3]);
                }
                else
                {
                    // The relogin goes on after the resolve has ended, so it needs simulated time
                    // before its effects can be checked.
                    _loop.RunSeconds(0.7, 10);
                    AssertRelogin();
                }
                break;
            case "lost":
            case "lost+loginafterloss":
                _loop.Step();
                Assert.False(InitializationManager._isConnected);
                Assert.False(InitializationManager.releaseHold);
                Assert.Contains("connection:hold", _bus);
                // Compared in both directions: a plain "lost" must leave the flag false.
                Assert.Equal(parts[0] == "lost+loginafterloss", ConnectionManager._loginAfterConnectionLoss);
                break;
            case "relogin":
                Assert.False(resolve.IsDone);
                _loop.RunSeconds(0.7, 10);
                Assert.True(resolve.IsDone);
                AssertRelogin();
                break;
            case "restart":
                _loop.RunSeconds(7, 10);
                Assert.True(resolve.IsDone);
                Assert.False(_init._toRegistered);
                Assert.Contains("registration:execute", _bus);
                break;
            case "force":
                Assert.True(_init._reRegister);
                Assert.False(_init._toConnected);
                Assert.Contains("login:execute", _bus);
                break;
            case "toast":
                // Cuts off the prefix instead of using parts[1], so a toast text containing a
                // colon would still be compared whole.
                Assert.Equal(new[] { expect["toast:".Length..] }, _errors);
                Assert.Empty(_bus);
                break;
            case "wait1":
                // Still waiting at once and over after 1.2 seconds, with no transition and the
                // connection kept: the resolve merely delays its caller.
                Assert.False(resolve.IsDone);
                _loop.RunSeconds(1.2, 10);
                Assert.True(resolve.IsDone);
                Assert.Empty(_bus);
                Assert.True(InitializationManager._isConnected);
                break;
            case "none":
                // The second gives a delayed effect the chance to show before the lists are found
                // empty.
                _loop.RunSeconds(1, 10);
                Assert.True(resolve.IsDone);
                Assert.Empty(_bus);
                Assert.Empty(_errors);
                Assert.Equal(QuitType.normal, SelvioQuit._quitType);
                Assert.True(InitializationManager._isConnected);
                break;
            default:
                // A mistyped expectation in Rows fails its test here instead of passing unchecked.
                throw new ArgumentException(expect);
        }
    }

    private void AssertQuitTransition(string type)
    {
        if (type == "terminate")
        {
            // Index 0 demands that this is the first transition raised, not just one among
            // several.
            Assert.Equal("main:execute", _bus[0]);
            Assert.False(_controller._loginObject!.ActiveSelf);
        }
        else
        {
            Assert.Equal("login:execute", _bus[0]); // quit hands the leave to the deepest stage
            Assert.False(_main._toMain);
        }
    }

    /// <summary>
    /// A relogin is recognised by a dropped connection that is put on hold, plus the flag that asks
    /// for a login once the connection is back. It shares the first three signs with
    /// "lost+loginafterloss"; the callers tell them apart by the waiting time.
    /// </summary>
    private void AssertRelogin()
    {
        Assert.False(InitializationManager._isConnected);
        Assert.False(InitializationManager.releaseHold);
        Assert.True(ConnectionManager._loginAfterConnectionLoss);
        Assert.Contains("connection:hold", _bus);
    }

    [Fact]
    public void A_relogin_while_a_young_login_attempt_runs_does_nothing()
    {
        // Overrides the constructor's zero with the present time, so the login attempt counts as
        // young. Code 1006 in the login context would otherwise cause a relogin, as its row in the
        // table shows.
        LoginManager.loginStartTime = RealTime.UtcNowOffset.ToUnixTimeMilliseconds();

        var resolve = Resolve(ErrorContext.login, 1006);
        _loop.Step();

        Assert.True(resolve.IsDone);
        Assert.Empty(_bus);
        Assert.True(InitializationManager._isConnected);
    }

    [Fact]
    public void A_wrong_code_at_step_two_shows_both_code_texts_before_the_stage_runs_again()
    {
        // Both flags together put the registration at step two, where a wrong code also raises the
        // pin code event.
        _registration._readyForStep1 = _registration._readyForStep2 = true;
        var pinCode = new List<bool>();
        CoreEventPinCodeClass.coreEventPinCode += pinCode.Add;
        try
        {
            var resolve = Resolve(ErrorContext.register, 1017);
            // Toast and pin code event must come from StartResolve itself, before the loop moves;
            // the registration stage may run again only after the wait.
            Assert.Equal(new[] { "Incorrect SELVIO Code, restarting registration|5" }, _errors);
            Assert.Equal(new[] { false }, pinCode);
            Assert.DoesNotContain("registration:execute", _bus);
            _loop.RunSeconds(6.5, 10);
            Assert.True(resolve.IsDone);
            Assert.Contains("registration:execute", _bus);
        }
        finally
        {
            // Works although pinCode.Add creates a new delegate each time, because delegates with
            // the same target and method compare as equal.
            CoreEventPinCodeClass.coreEventPinCode -= pinCode.Add;
        }
    }

    [Fact]
    public void A_forced_new_registration_forgets_the_session_cookies()
    {
        QOVHTTPRequest.JSessionCookie = new Cookie("JSESSIONID", "x");
        QOVHTTPRequest.AWSELBCookie = new Cookie("AWSALB", "y");
        // The session is held in three places, the two static fields and the client's cookie jar.
        // All are filled here because a cookie left in any of them could still be sent.
        QOVHTTPClient.CookieJar.Add(new Uri("https://127.0.0.1/"), new Cookie("JSESSIONID", "x"));

        Resolve(ErrorContext.login, 1013);

        Assert.Null(QOVHTTPRequest.JSessionCookie);
        Assert.Null(QOVHTTPRequest.AWSELBCookie);
        Assert.Empty(QOVHTTPClient.CookieJar.GetAllCookies());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_1022_opens_the_consent_prompt_once_and_after_the_answer_the_next_one_quits(bool answer)
    {
        // Even the undefined context, which ignores code 1002, must react to 1022.
        Resolve(ErrorContext.undefined, 1022);

        var prompt = Assert.Single(_prompts);
        // State 1 opens the prompt; the 0 checked after the answer closes it.
        Assert.Equal(1, prompt.state);
        Assert.Equal("Security Risk Detected!", prompt.header);
        Assert.StartsWith("Your network is compromised by Man-In-The-Middle attack ( MITM ).", prompt.message);
        Assert.EndsWith("\nPort:  443 (TCP HTTPS, outbound)\n\nClosing SELVIO!", prompt.message);
        Assert.False(InitializationManager._isConnected);
        Assert.False(InitializationManager.releaseHold);

        // While the prompt is open a further alarm does nothing.
        var second = Resolve(ErrorContext.login, 1022);
        _loop.Step();
        Assert.True(second.IsDone);
        Assert.Single(_prompts);

        // Both answers must lead to the same quit, which is why the theory runs with true and with
        // false.
        UiEventPrompterClass.Raise_uiEventPrompter(1, answer);
        Assert.Equal(0, _prompts[^1].state);
        Assert.Equal(QuitType.invalidcertificate, SelvioQuit._quitType);
        Assert.True(LoginManager.certificateIntrusionAcknowledgedByUser);

        // Puts the quit type and the list back, since the values left by the first quit would
        // otherwise satisfy the checks on the second alarm.
        SelvioQuit._quitType = QuitType.normal;
        _bus.Clear();
        var again = Resolve(ErrorContext.serverping, 1022);
        Assert.Equal(QuitType.invalidcertificate, SelvioQuit._quitType);
        Assert.Equal("main:execute", _bus[0]);
        // Not finished yet, because the resolve now waits for the quit it began.
        Assert.False(again.IsDone);
    }
}
