using Engine;
using SelvioTests.app;

namespace SelvioTests.diagnostics;

public sealed class LoggedErrorsTests
{
    private sealed class ThrowsInItsStep : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken step");
    }

    [Fact]
    public void Errors_of_every_thread_and_of_the_engine_are_caught_and_a_declaration_covers_its_own()
    {
        bool wrote = DebugLog.WriteToStandardOutput;
        DebugLog.WriteToStandardOutput = false;
        try
        {
            using (var h = new SpineHarness())
            {
                // The engine logs a component that threw in its frame step and goes on with the frame.
                new SceneObject("thrower").AddComponent<ThrowsInItsStep>();
                h.Loop.Step();
            }
            var worker = new Thread(() => DebugLog.LogError("worker failed: disk full"));
            worker.Start();
            worker.Join();
            DebugLog.LogWarning("a warning is no error");
            LoggedErrors.Expect("disk full");

            var unexpected = LoggedErrors.End(["never logged"]);

            Assert.Contains(unexpected, e => e.Contains("broken step", StringComparison.Ordinal));
            Assert.DoesNotContain(unexpected, e => e.Contains("disk full", StringComparison.Ordinal) || e.Contains("warning", StringComparison.Ordinal));
            // The check ran: nothing is left for the end of this test.
            Assert.Empty(LoggedErrors.End([]));
        }
        finally
        {
            DebugLog.WriteToStandardOutput = wrote;
        }
    }
}
