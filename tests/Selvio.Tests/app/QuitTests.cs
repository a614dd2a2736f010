/*
 * Drives the quit routine on a harness and checks what the user is told and how long the
 * application stays up. The table supplies a quit type with its expected messages, sound and
 * delay; the theory puts the type into static state, starts the routine and steps the loop until a
 * quit is requested. Two further tests enter through the quit button's handler and check the debug
 * log written on the way out.
 */
using ComponentControllerNamespace;
using Engine;
using QuitNamespace;

namespace SelvioTests.app;

public class QuitTests : IDisposable
{
    private readonly SpineHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Columns are the type, the first notification, the first error, whether that error sounds,
    /// and the seconds until the quit is requested. Null texts mean that only the good-bye may
    /// appear: normal ends after 0.5 s, silent at once.
    /// </summary>
    public static TheoryData<QuitType, string?, string?, bool, double> QuitTypes => new()
    {
        { QuitType.normal, null, null, false, 0.5 },
        { QuitType.silent, null, null, false, 0 },
        { QuitType.maintenance, "Try again later", "Selvio is under maintenance", true, 60.5 },
        { QuitType.internalerror, "Contact: support@selvio.example", "Error E legacy_noerror", true, 60.5 },
        { QuitType.maxdevicelimit, "Contact your IT support", "Maximum device limit reached", true, 60.5 },
        { QuitType.temporalunavailability, "Try again later", "Selvio is temporarily unavailable", true, 60.5 },
        { QuitType.lockout, "Contact your IT support", "This device is locked out", true, 60.5 },
        { QuitType.wrongversion, "Go to https://www.selvio.example", "Version out of date", true, 5.5 },
        { QuitType.maximumloginretry, "Try again later", "Failed to login correctly", true, 60.5 },
        { QuitType.jspemptypath, "Contact: support@selvio.example", "Error E legacy_noerror", true, 60.5 },
        { QuitType.offline, "Shutting down while offline", "Pending calls will not be closed", false, 5.5 },
        { QuitType.invalidcertificate, "Network Intrusion Detected", "Invalid Certificate ( Bad Issuer ), Closing SELVIO", true, 5.5 },
        { QuitType.wrongcredentials, "Registration invalid", "Forced shutdown!", true, 5.5 },
    };

    [Theory]
    [MemberData(nameof(QuitTypes))]
    public void The_quit_routine_shows_each_quit_types_messages_and_waits_its_time(
        QuitType type, string? notification, string? error, bool sound, double secondsToQuit)
    {
        // The routine takes no arguments, so the type has to be in the static field before it
        // starts. The issuer shows up only in the invalidcertificate row's expected text.
        SelvioQuit._quitType = type;
        LoginManager.invalidCertificateIssuer = "Bad Issuer";
        var start = Time.Now;
        _h.S.Quit.StartRoutine(_h.S.Quit.ApplicationQuitAndYield());
        _h.Loop.RunUntil(() => Application.QuitRequested, maxFrames: 100000, frameSeconds: 0.05);
        // The loop advances in steps of 0.05 s, so the end may be seen up to two frames late; a
        // 5.5 s row accepts 5.49 to 5.61.
        Assert.InRange(Time.Now - start, secondsToQuit - 0.01, secondsToQuit + 0.11);
        if (notification == null)
        {
            Assert.DoesNotContain(_h.Notifications, n => n.Text != "See you later!");
            Assert.DoesNotContain(_h.Errors, e => e.Text != null);
        }
        else
        {
            // Index 0 pins the type's own message as the first one shown, ahead of the good-bye.
            Assert.Equal((notification, 0f, false), _h.Notifications[0]);
            Assert.Equal((error, 0f, sound), _h.Errors[0]);
        }
        // Silent must lack the good-bye and the other types must have it, matched as a whole tuple
        // including the 5 and the false.
        Assert.Equal(type != QuitType.silent, _h.Notifications.Contains(("See you later!", 5f, false)));
    }

    [Fact]
    public void The_quit_button_goes_through_the_same_question()
    {
        new UiEventQuitClass().triggerQuitFunction();
        // Checked before any frame runs, so the handler itself must clear the flag.
        Assert.False(_h.S.Main._toMain);
        _h.Loop.RunSeconds(3, fps: 20);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_debug_log_is_saved_at_quit_when_enabled()
    {
        Application.IsDevelopmentBuild = true;
        _h.S.Settings.saveLogsToDisk = true;
        try
        {
            DebugLog.Log("something worth keeping");
            // Silent has no delay of its own, which leaves the 3 s run ample time for the log to
            // be written.
            SelvioQuit._quitType = QuitType.silent;
            _h.S.Quit.StartRoutine(_h.S.Quit.ApplicationQuitAndYield());
            _h.Loop.RunSeconds(3, fps: 20);
            var files = Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "Debug"), "Selvio_Debug_*.log");
            Assert.Contains("something worth keeping", File.ReadAllText(Assert.Single(files)));
            Assert.Contains(_h.Errors, e => e.Text == "Debug logs saved!");
        }
        finally
        {
            _h.S.Settings.saveLogsToDisk = false;
            // The build flag is static and would carry over into other tests, even after a failed
            // assertion, without the finally.
            Application.IsDevelopmentBuild = false;
        }
    }
}
