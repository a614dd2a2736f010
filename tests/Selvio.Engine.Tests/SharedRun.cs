using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestOrdering;

/// <summary>
/// Lets several test processes share one run. The engine and the system keep their managers and the scene in
/// static state, so the classes of one process run one after another; what runs side by side are processes.
/// Every process of a shared run discovers all tests and, before it runs a test collection, claims it by
/// creating a file named after it in the folder that SELVIO_TEST_CLAIMS names; a collection another
/// process claimed first is left to that one. So a free process always takes the next collection, new test
/// classes need nothing to take part, and every collection runs exactly once.
/// <para>
/// The rule for test authors: a class is its own collection and may run beside any other class in another
/// process. Classes that share something outside their process that cannot be made private (a fixed file or
/// port, a device) are put into one named <c>[Collection]</c>; a named collection always runs whole, in one
/// process. A class of its own that ran long is shared out by test method (<see cref="SplitAboveSeconds"/>),
/// which the rule that every test passes alone and in any order allows. Private things need no collection: an Xvfb display picked with -displayfd, a DevServer on
/// port 0 in its own folder, a PulseAudio server of its own.
/// </para>
/// A class that measures in real time (a frame rate, an echo canceller's depth) carries <see cref="RunsAloneAttribute"/>:
/// its collection runs while no other process of the run runs anything.
/// Without the variable every collection runs, as in a plain <c>dotnet test</c>.
/// </summary>
public sealed class SharedRunFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    public const string ClaimsVariable = "SELVIO_TEST_CLAIMS";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new ClaimingAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class ClaimingAssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink executionSink, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, executionSink, options)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            var assemblyName = TestAssembly.Assembly.Name;
            var cases = testCases.ToList();
            if (Shared && cases.Any(RunsAlone))
                return RunAlone(assemblyName, testCollection, () => base.RunTestCollectionAsync(messageBus, testCollection, cases, cancellationTokenSource));
            return WhenNoneRunsAlone(() => RunShared(assemblyName, messageBus, testCollection, cases, cancellationTokenSource));
        }

        private Task<RunSummary> RunShared(string assemblyName, IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            if (Splits(testCollection.DisplayName))
                return new SplitCollectionRunner(assemblyName, testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                    new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
            return Claim(assemblyName, testCollection.DisplayName)
                ? base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource)
                : Task.FromResult(new RunSummary());
        }
    }

    private static bool RunsAlone(IXunitTestCase testCase) =>
        testCase.TestMethod.TestClass.Class.GetCustomAttributes(typeof(RunsAloneAttribute).AssemblyQualifiedName).Any();

    // While a collection that runs alone runs, this file exists in the claims folder: the other processes
    // start nothing new. Each process marks the time it runs a collection with a busy file of its own.
    private const string AloneFile = "alone";
    private static string BusyFile => "busy-" + Environment.ProcessId;

    private static async Task<RunSummary> WhenNoneRunsAlone(Func<Task<RunSummary>> run)
    {
        var folder = Environment.GetEnvironmentVariable(ClaimsVariable);
        if (string.IsNullOrEmpty(folder)) return await run();
        // Another process's collection may run alone for as long as it takes: no time-out here.
        await Waiting.UntilAsync(() => !File.Exists(Path.Combine(folder, AloneFile)), Timeout.InfiniteTimeSpan, TimeSpan.FromMilliseconds(100));
        var busy = Path.Combine(folder, BusyFile);
        await File.WriteAllTextAsync(busy, "");
        try
        {
            return await run();
        }
        finally
        {
            File.Delete(busy);
        }
    }

    /// <summary>
    /// Claims the collection, keeps the others from starting anything new, waits (at most 5 minutes) for what
    /// they run now to end, and runs it alone.
    /// </summary>
    private static async Task<RunSummary> RunAlone(string assemblyName, ITestCollection collection, Func<Task<RunSummary>> run)
    {
        var folder = Environment.GetEnvironmentVariable(ClaimsVariable)!;
        if (!Claim(assemblyName, collection.DisplayName)) return new RunSummary();
        var alone = Path.Combine(folder, AloneFile);
        // Only one runs alone at a time: a second waits its turn.
        while (true)
        {
            try
            {
                using (new FileStream(alone, FileMode.CreateNew, FileAccess.Write)) { }
                break;
            }
            catch (IOException) when (File.Exists(alone))
            {
                await Waiting.UntilAsync(() => !File.Exists(alone), Timeout.InfiniteTimeSpan, TimeSpan.FromMilliseconds(100));
            }
        }
        try
        {
            await Waiting.UntilAsync(() => !Directory.EnumerateFiles(folder, "busy-*").Any(), TimeSpan.FromMinutes(5), TimeSpan.FromMilliseconds(100));
            return await run();
        }
        finally
        {
            File.Delete(alone);
        }
    }

    /// <summary>A long collection shared out by test method: every process that reaches it takes methods until none is left.</summary>
    private sealed class SplitCollectionRunner(string assemblyName, ITestCollection collection, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancellation)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases)
        {
            // A class whose methods were all taken is passed by before its fixtures are made.
            var cases = testCases.ToList();
            if (cases.All(c => Claimed(MethodKey(assemblyName, c)))) return Task.FromResult(new RunSummary());
            return new SplitClassRunner(assemblyName, testClass, @class, cases, DiagnosticMessageSink, MessageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
        }
    }

    private sealed class SplitClassRunner(string assemblyName, ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation,
        IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancellation, collectionFixtures)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
            object[] constructorArguments)
        {
            var cases = testCases.ToList();
            return cases.Count > 0 && Claim(MethodKey(assemblyName, cases[0]))
                ? base.RunTestMethodAsync(testMethod, method, cases, constructorArguments)
                : Task.FromResult(new RunSummary());
        }
    }

    private static string MethodKey(string assemblyName, IXunitTestCase testCase) =>
        assemblyName + "\n" + testCase.TestMethod.TestClass.Class.Name + "\n" + testCase.TestMethod.Method.Name;

    /// <summary>
    /// Classes of their own collection that took longer than this in the recorded run are shared out by test method: one of them
    /// alone would otherwise outlast the whole run. Every test passes alone and in any order, so a method may
    /// run in any process; each process that takes part makes the class's fixtures for itself.
    /// </summary>
    public const double SplitAboveSeconds = 60;

    private static bool Splits(string collection) =>
        Shared && collection.StartsWith(DefaultCollectionPrefix, StringComparison.Ordinal) && RecordedSeconds().GetValueOrDefault(collection) > SplitAboveSeconds;

    /// <summary>How xunit names the collection of a class that names none.</summary>
    private const string DefaultCollectionPrefix = "Test collection for ";

    /// <summary>
    /// Seconds each collection took in an earlier run ("seconds&lt;TAB&gt;collection" lines in the file that
    /// SELVIO_TEST_SECONDS names): a shared run starts the longest first, so no long one is left for the end.
    /// Collections missing from the file count as short.
    /// </summary>
    public static IReadOnlyDictionary<string, double> RecordedSeconds() => LazySeconds.Value;

    private static readonly Lazy<Dictionary<string, double>> LazySeconds = new(() =>
    {
        var seconds = new Dictionary<string, double>(StringComparer.Ordinal);
        var file = Environment.GetEnvironmentVariable("SELVIO_TEST_SECONDS");
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return seconds;
        foreach (var line in File.ReadLines(file))
        {
            var tab = line.IndexOf('\t');
            if (tab > 0 && double.TryParse(line[..tab], System.Globalization.CultureInfo.InvariantCulture, out var s)) seconds[line[(tab + 1)..]] = s;
        }
        return seconds;
    });

    /// <summary>Whether this process takes part in a shared run.</summary>
    public static bool Shared => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ClaimsVariable));

    /// <summary>True when this process runs the collection: no shared run, or its claim was the first.</summary>
    public static bool Claim(string assemblyName, string collection) => Claim(assemblyName + "\n" + collection);

    private static bool Claim(string key)
    {
        if (ClaimPath(key) is not { } path) return true;
        try
        {
            using var claim = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            claim.Write(Encoding.UTF8.GetBytes(key.Replace('\n', ' ') + "\n"));
            return true;
        }
        // Only a claim that exists already is another process's; any other failure must not drop tests silently.
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    private static bool Claimed(string key) => ClaimPath(key) is { } path && File.Exists(path);

    private static string? ClaimPath(string key)
    {
        var folder = Environment.GetEnvironmentVariable(ClaimsVariable);
        if (string.IsNullOrEmpty(folder)) return null;
        return Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32]);
    }
}

/// <summary>
/// The class measures in real time (rates, an echo canceller's depth) and fails when other test processes
/// take the processors: in a shared run its collection runs while the others wait.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsAloneAttribute : Attribute;
