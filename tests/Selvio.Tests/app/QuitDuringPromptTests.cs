/*
 * Starts the certificate consent prompt on the harness, requests a quit while it is pending, and
 * checks that this single request carries through to resource release, the good-bye notification
 * and the application's end.
 */
using ComponentControllerNamespace;
using Engine;
using QuitNamespace;

namespace SelvioTests.app;

/// <summary>A quit request while the certificate alarm's prompt holds the main stage.</summary>
public sealed class QuitDuringPromptTests : IDisposable
{
    private readonly SpineHarness _h = new();

    public void Dispose()
    {
        // The two notification flags are static, so they outlive this harness and would reach the
        // next test if left set.
        LoginManager.certificateIntrusionNotifiedToUser = false;
        LoginManager.certificateIntrusionAcknowledgedByUser = false;
        _h.Dispose();
    }

    [Fact]
    public void The_first_quit_request_during_the_certificate_prompt_runs_the_quit_sequence()
    {
        _h.Loop.RunFrames(10);
        _h.S.ProtocolError.StartRoutine(_h.S.ProtocolError.CertificateConsent());
        _h.Loop.RunSeconds(2, fps: 20);
        Assert.True(LoginManager.certificateIntrusionNotifiedToUser);
        Assert.False(Application.QuitRequested);

        Assert.False(Application.RequestQuit()); // the platform's request (SIGTERM, window close): the sequence starts
        _h.Loop.RunSeconds(15, fps: 20);

        Assert.True(_h.S.Quit.resourcesReleased);
        Assert.True(Application.QuitRequested);
        Assert.Contains(_h.Notifications, n => n.Text == "See you later!");
    }
}
