using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestOrdering;

/// <summary>
/// Lets several test processes share one run. The engine and the system keep their managers and the scene in
/// static state, so the classes of one process run one after another; what runs side by side are processes.
/// Every process of a shared run discovers all tests and goes through the same list of units (<see cref="Plan{T}"/>):
/// before it runs one it claims it by creating a file named after it in the folder that SELVIO_TEST_CLAIMS
/// names, and a unit another process claimed first is left to that one. So a free process always takes the
/// longest unit left, new test classes need nothing to take part, and every unit runs exactly once.
/// <para>
/// The rule for test authors: a class is its own collection and may run beside any other class in another
/// process. Classes that share something outside their process that cannot be made private (a fixed file or
/// port, a device) are put into one named <c>[Collection]</c>; a named collection always runs whole, in one
/// process. A long class of its own is shared out by test case, which the rule that every test passes alone and
/// in any order allows. Private things need no collection: an Xvfb display picked with -displayfd, a DevServer on
/// port 0 in its own folder, a PulseAudio server of its own.
/// </para>
/// A class that measures in real time (a frame rate, an echo canceller's depth) carries <see cref="RunsAloneAttribute"/>:
/// its collection runs while no other process of the run runs anything (<see cref="RunLocks"/>).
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
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            if (!Shared) return await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);
            var assemblyName = TestAssembly.Assembly.Name;
            var collections = OrderTestCollections();
            var byName = collections.ToDictionary(c => c.Item1.DisplayName, c => c.Item1, StringComparer.Ordinal);
            var units = Plan(collections.Select(c => new UnitSource<IXunitTestCase>(c.Item1.DisplayName, c.Item2, c.Item2.Any(RunsAlone))),
                c => c.UniqueID, c => c.DisplayName, RecordedSeconds(), keepOrder: ShuffledOrder.Seed != null);
            var locks = new RunLocks(Environment.GetEnvironmentVariable(ClaimsVariable)!);
            var summary = new RunSummary();
            foreach (var unit in units)
            {
                var key = assemblyName + "\n" + unit.Key;
                if (Claimed(key)) continue;
                Task<RunSummary> Run() => base.RunTestCollectionAsync(messageBus, byName[unit.Collection], unit.Cases, cancellationTokenSource);
                summary.Aggregate(unit.Alone
                    ? Claim(key) ? await locks.Alone(Run) : new RunSummary()
                    : await locks.Beside(() => Claim(key) ? Run() : Task.FromResult(new RunSummary())));
                if (cancellationTokenSource.IsCancellationRequested) break;
            }
            return summary;
        }
    }

    private static bool RunsAlone(IXunitTestCase testCase) =>
        testCase.TestMethod.TestClass.Class.GetCustomAttributes(typeof(RunsAloneAttribute).AssemblyQualifiedName).Any();

    /// <summary>A test collection as the plan takes it: its name, its cases in order, whether it runs alone.</summary>
    public sealed record UnitSource<T>(string Collection, IReadOnlyList<T> Cases, bool Alone);

    /// <summary>What one process claims and runs as a whole: a collection, or one case of a long class.</summary>
    public sealed record Unit<T>(string Key, string Collection, IReadOnlyList<T> Cases, bool Alone, double Seconds);

    /// <summary>
    /// The units of a shared run in the order every process goes through them. A class of its own collection whose
    /// cases have recorded times (a long one, see scripts/collection-seconds) becomes one unit per case, so that no
    /// long class holds one process while the others are done; any other collection is one unit. The units that run
    /// alone come first, while nothing else runs yet: one left for later keeps every other process idle until the
    /// longest unit running then has ended. The rest go longest first, so the run ends on short ones. With
    /// <paramref name="keepOrder"/> (a shuffled run) the collections keep the order they came in.
    /// </summary>
    public static List<Unit<T>> Plan<T>(IEnumerable<UnitSource<T>> collections, Func<T, string> id, Func<T, string> name,
        IReadOnlyDictionary<string, double> seconds, bool keepOrder)
    {
        var units = new List<Unit<T>>();
        foreach (var source in collections)
        {
            var whole = seconds.GetValueOrDefault(source.Collection);
            if (!source.Alone && source.Collection.StartsWith(DefaultCollectionPrefix, StringComparison.Ordinal) && source.Cases.Any(c => seconds.ContainsKey(name(c))))
                units.AddRange(source.Cases.Select(c => new Unit<T>("case " + id(c), source.Collection, [c], false,
                    seconds.TryGetValue(name(c), out var s) ? s : whole / source.Cases.Count)));
            else
                units.Add(new Unit<T>(source.Collection, source.Collection, source.Cases, source.Alone, whole));
        }
        // OrderBy is stable: units of equal time keep the order they came in.
        return keepOrder ? units : units.OrderByDescending(u => u.Alone).ThenByDescending(u => u.Seconds).ToList();
    }

    /// <summary>How xunit names the collection of a class that names none.</summary>
    public const string DefaultCollectionPrefix = "Test collection for ";

    /// <summary>
    /// Seconds each collection, and each case of a long class, took in an earlier run ("seconds&lt;TAB&gt;name" lines in
    /// the file that SELVIO_TEST_SECONDS names; a case by its display name): a shared run starts the longest
    /// first, so no long one is left for the end. What is missing from the file counts as short.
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

    /// <summary>True when this process runs the unit: no shared run, or its claim was the first.</summary>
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
/// Who may run now, between the processes of a shared run, by two lock files in the claims folder: a unit that runs
/// alone waits until none other runs, and none other starts while one waits or runs. The locks are the system's file
/// locks, which go with the process that held them, so a test process that crashed or was ended for a hang leaves
/// nobody waiting on it.
/// <list type="bullet">
/// <item>"running": every unit holds it while it runs, shared; the one that runs alone holds it exclusively.</item>
/// <item>"queued": a unit that waits to run alone holds it shared until it has run; the others start nothing
/// while they cannot hold it exclusively for a moment, so a waiting one is not passed over again and again.</item>
/// </list>
/// </summary>
public sealed class RunLocks(string folder)
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private string Running => Path.Combine(folder, "running.lock");
    private string Queued => Path.Combine(folder, "queued.lock");

    /// <summary>Runs beside the other processes' units, once no unit waits to run alone or runs alone.</summary>
    public async Task<T> Beside<T>(Func<Task<T>> run)
    {
        FileStream? running = null;
        // Another process's unit may wait and run alone for as long as it takes: no time-out here.
        await Waiting.UntilAsync(() =>
        {
            if (NoneQueued() && (running = TryLock(Running, exclusive: false)) != null)
            {
                // One that queued between the look and the lock goes first.
                if (NoneQueued()) return true;
                running.Dispose();
                running = null;
            }
            return false;
        }, Timeout.InfiniteTimeSpan, Poll);
        using (running) return await run();
    }

    /// <summary>Queues, waits until the units running now have ended, and runs while none other runs.</summary>
    public async Task<T> Alone<T>(Func<Task<T>> run)
    {
        FileStream? queued = null, running = null;
        await Waiting.UntilAsync(() => (queued = TryLock(Queued, exclusive: false)) != null, Timeout.InfiniteTimeSpan, Poll);
        using (queued)
        {
            await Waiting.UntilAsync(() => (running = TryLock(Running, exclusive: true)) != null, Timeout.InfiniteTimeSpan, Poll);
            using (running) return await run();
        }
    }

    /// <summary>Whether any unit waits to run alone, or runs alone.</summary>
    public bool AnyQueued => !NoneQueued();

    private bool NoneQueued()
    {
        using var probe = TryLock(Queued, exclusive: true);
        return probe != null;
    }

    /// <summary>
    /// The file opened under the system's lock: exclusive for no sharing, shared for a read that shares (a lock
    /// on a file opened for writing may be left out on some file systems); null while another holder excludes it.
    /// </summary>
    private static FileStream? TryLock(string path, bool exclusive)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, exclusive ? FileShare.None : FileShare.ReadWrite);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }
}

/// <summary>
/// The class measures in real time (rates, an echo canceller's depth) and fails when other test processes
/// take the processors: in a shared run its collection runs while the others wait.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsAloneAttribute : Attribute;
