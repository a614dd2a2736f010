/*
 * Runs two recovery routines directly on a main scene from SpineHarness. Each test puts the state
 * that its routine reads into place, starts it through StartRoutine and checks the flags, bus
 * entries or error text it leaves. Every test gets its own harness, which Dispose tears down.
 */
using ComponentControllerNamespace;
using SelvioTests.app;

namespace SelvioTests.transport;

/// <summary>The session layer's recovery routines that no table row starts.</summary>
public class UnusedRecoveryTests : IDisposable
{
    private readonly SpineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Session_error_marks_the_session_and_executes_the_failing_stage_again()
    {
        _h.S.ProtocolError._transitionContext = TransitionContext.session;
        _h.S.SessionObject.SetActive(true); // the session stage executes only while its object is active
        // Emptied first, so that the execute entry found below comes from the routine and not from
        // start-up.
        _h.Bus.Clear();
        _h.S.ProtocolError.StartRoutine(_h.S.ProtocolError.SessionError());
        Assert.True(_h.S.Session._sessionError);
        Assert.False(_h.S.Initialization._toSession);
        Assert.Contains((TransitionContext.session, TransitionType.execute), _h.Bus);
    }

    [Fact]
    public void An_invalid_number_when_calling_names_the_number_and_fails_the_number_call()
    {
        var results = new List<bool>();
        CoreEventNumberCallClass.coreEventNumberCall += Record;
        try
        {
            _h.S.Session._phoneNumberSubmitted = "+4912";
            _h.S.ProtocolError.StartRoutine(_h.S.ProtocolError.InvalidPhoneNumberWhenCallingError());
            Assert.Equal(("Invalid phone number: +4912", 5f, true), _h.Errors.Single());
            Assert.Equal(new[] { false }, results);
        }
        finally
        {
            // The event is static, so a recorder left on it would outlive this test.
            CoreEventNumberCallClass.coreEventNumberCall -= Record;
        }

        void Record(bool success) => results.Add(success);
    }
}
