using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestOrdering;

/// <summary>
/// Runs the test classes, and the tests within each class, in an order drawn from a seed, to find tests that
/// pass only because of what an earlier test left in static state. Off unless the environment variable
/// SELVIO_TEST_SHUFFLE holds a seed (an integer): then the same seed gives the same order on every run, so
/// a failure found with one can be run again and mended.
/// <code>SELVIO_TEST_SHUFFLE=17 dotnet test tests/Selvio.Engine.Tests -c Release --no-build</code>
/// Without the variable the classes and tests keep xunit's own order. The test projects name these
/// orderers in their AssemblyInfo.cs.
/// </summary>
public static class ShuffledOrder
{
    public const string Variable = "SELVIO_TEST_SHUFFLE";

    /// <summary>The seed in force, or null when the order is not shuffled.</summary>
    public static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), out var seed) ? seed : null;

    /// <summary>
    /// The items ordered by a number drawn from the seed, the salt and each item's key: the same seed gives the
    /// same order in every process, and a filtered run keeps the relative order of the whole run, so an
    /// order-dependent failure can be narrowed down by filtering out classes.
    /// </summary>
    public static List<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> key, int seed, string salt) =>
        items.OrderBy(item => Mix(seed, salt + "\n" + key(item))).ThenBy(key, StringComparer.Ordinal).ToList();

    /// <summary>
    /// The seed and the text stirred into one number, well spread for neighbouring seeds; string.GetHashCode
    /// would differ between processes.
    /// </summary>
    private static int Mix(int seed, string salt)
    {
        var h = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL);
        foreach (var c in salt) h = unchecked((h ^ c) * 0x100000001B3UL);
        h = unchecked((h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL);
        h = unchecked((h ^ (h >> 27)) * 0x94D049BB133111EBUL);
        return (int)(h ^ (h >> 31));
    }
}

/// <summary>The test classes (one collection each) in the seeded order; in a shared run the longest first.</summary>
public sealed class ShuffledCollectionOrderer : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        if (ShuffledOrder.Seed is { } seed) return ShuffledOrder.Shuffle(testCollections, c => c.DisplayName, seed, "collections");
        if (!SharedRunFramework.Shared) return _default.OrderTestCollections(testCollections);
        var seconds = SharedRunFramework.RecordedSeconds();
        return testCollections.OrderByDescending(c => seconds.GetValueOrDefault(c.DisplayName)).ThenBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
    }
}

/// <summary>The tests of one class in the seeded order.</summary>
public sealed class ShuffledCaseOrderer(IMessageSink diagnostics) : ITestCaseOrderer
{
    private readonly DefaultTestCaseOrderer _default = new(diagnostics);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        if (ShuffledOrder.Seed is not { } seed) return _default.OrderTestCases(testCases);
        var cases = testCases.ToList();
        var salt = cases.Count == 0 ? "" : cases[0].TestMethod.TestClass.Class.Name;
        return ShuffledOrder.Shuffle(cases, c => c.UniqueID, seed, salt);
    }
}
