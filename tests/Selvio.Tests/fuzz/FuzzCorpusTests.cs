using SelvioFuzz;

namespace SelvioTests.fuzz;

/// <summary>
/// Replays every input the fuzzer once broke a reader with (kept under fuzz/fixtures/TARGET/), and each target's
/// seeds, through the same entry points the fuzzer drives: each must now be read or refused cleanly, and in
/// bounded time: a kept hang fails its case.
/// </summary>
public class FuzzCorpusTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fuzz", "fixtures");

    public static TheoryData<string, string> KeptInputs()
    {
        var data = new TheoryData<string, string>();
        if (!Directory.Exists(Fixtures)) return data;
        foreach (var folder in Directory.GetDirectories(Fixtures).Order())
            foreach (var file in Directory.GetFiles(folder).Order())
                data.Add(Path.GetFileName(folder), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(KeptInputs))]
    public void A_kept_finding_is_read_or_refused_cleanly(string target, string file) =>
        FuzzTargets.Run(target, File.ReadAllBytes(Path.Combine(Fixtures, target, file)), FuzzTargets.ReplayLimit);

    [Fact]
    public void A_replayed_input_that_does_not_finish_within_the_limit_fails_instead_of_holding_the_run()
    {
        var held = new ManualResetEventSlim();
        try
        {
            var finding = Assert.Throws<FuzzFindingException>(() => FuzzTargets.Within(TimeSpan.FromMilliseconds(50), "held", held.Wait));
            Assert.Contains("a hang", finding.Message, StringComparison.Ordinal);
        }
        finally
        {
            held.Set();
        }
        // A finding inside the time is still reported as it is.
        Assert.Throws<FuzzFindingException>(() => FuzzTargets.Within(FuzzTargets.ReplayLimit, "broken", () => throw new FuzzFindingException("broken")));
    }

    [Fact]
    public void Every_fixture_folder_names_a_target() =>
        Assert.All(Directory.Exists(Fixtures) ? Directory.GetDirectories(Fixtures) : [],
            folder => Assert.Contains(Path.GetFileName(folder), FuzzTargets.Names));

    [Fact]
    public void Every_target_reads_its_seeds_without_a_finding()
    {
        foreach (var target in FuzzTargets.Names)
            foreach (var seed in FuzzSeeds.For(target))
                FuzzTargets.Run(target, seed, FuzzTargets.ReplayLimit);
    }
}
