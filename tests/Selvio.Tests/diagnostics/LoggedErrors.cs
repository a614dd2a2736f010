using System.Reflection;
using Engine;
using Xunit.Sdk;

namespace SelvioTests.diagnostics;

/// <summary>
/// The errors the engine and the system logged while a test ran (every thread's: the engine's log reaches the
/// application's, and both end in <see cref="DebugLog.MessageLogged"/>). A test fails when one was logged that
/// it did not declare with <see cref="LogsErrorAttribute"/> or <see cref="Expect"/>: an error in the log is a
/// fault the test would otherwise pass over, such as a component that threw in its frame step.
/// <para>
/// The watch runs from the start of the test method to its end, and from a harness's construction on when the
/// harness is made in the test class's constructor (<see cref="Begin"/>), so that building the scene counts.
/// What a test's teardown logs after the check is not seen.
/// </para>
/// </summary>
public static class LoggedErrors
{
    private static readonly Lock Gate = new();
    private static readonly List<string> Errors = new();
    private static readonly List<string> Expected = new();
    private static bool _watching;

    /// <summary>Listens to the application's log; the test process calls it once, before its statics are taken.</summary>
    internal static void Install()
    {
        DebugLog.Install();
        DebugLog.MessageLogged += OnMessage;
    }

    private static void OnMessage(LogLevel level, string message)
    {
        if (level < LogLevel.Error) return;
        lock (Gate)
            if (_watching) Errors.Add(message);
    }

    /// <summary>Starts the watch now, forgetting what was logged before: a harness calls it when it builds its scene.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (_watching) return;
            Errors.Clear();
            Expected.Clear();
            _watching = true;
        }
    }

    /// <summary>
    /// Declares that the running test makes the engine log an error whose message contains <paramref name="fragment"/>
    /// (for a case of a table whose other cases log none; a whole test declares it with <see cref="LogsErrorAttribute"/>).
    /// </summary>
    public static void Expect(string fragment)
    {
        lock (Gate) Expected.Add(fragment);
    }

    /// <summary>Ends the watch: the errors logged since it began that no declaration covers.</summary>
    internal static List<string> End(IEnumerable<string> declared)
    {
        lock (Gate)
        {
            var allowed = declared.Concat(Expected).ToList();
            var unexpected = Errors.Where(e => !allowed.Any(a => e.Contains(a, StringComparison.Ordinal))).ToList();
            Errors.Clear();
            Expected.Clear();
            _watching = false;
            return unexpected;
        }
    }
}

/// <summary>The test (or every test of the class) makes the engine log an error whose message contains the fragment.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
public sealed class LogsErrorAttribute(string fragment) : Attribute
{
    public string Fragment { get; } = fragment;
}

/// <summary>Runs the watch of <see cref="LoggedErrors"/> around every test of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailsOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        var declared = methodUnderTest.GetCustomAttributes<LogsErrorAttribute>()
            .Concat(methodUnderTest.ReflectedType?.GetCustomAttributes<LogsErrorAttribute>() ?? [])
            .Select(a => a.Fragment);
        var unexpected = LoggedErrors.End(declared);
        if (unexpected.Count > 0)
            throw new XunitException("The test logged " + unexpected.Count + " error(s) it does not declare ([LogsError] or LoggedErrors.Expect):\n"
                + string.Join("\n", unexpected.Take(10).Select(e => "  " + (e.Length > 600 ? e[..600] + "..." : e))));
    }
}
