using TestOrdering;

public class SharedRunTests
{
    // A long class with times for two of its cases, a class with a time of its own, a named collection whose
    // cases have times, a class that runs alone and a new class nobody has timed.
    private static readonly SharedRunFramework.UnitSource<string>[] Collections =
    [
        new("Test collection for Long", ["long.a", "long.b", "long.c"], false),
        new("Test collection for Plain", ["plain.a"], false),
        new("media", ["media.a", "media.b"], false),
        new("Test collection for Measuring", ["measuring.a"], true),
        new("Test collection for New", ["new.a"], false),
    ];

    private static readonly Dictionary<string, double> Seconds = new()
    {
        ["Test collection for Long"] = 60, ["long.a"] = 40, ["long.b"] = 5,
        ["Test collection for Plain"] = 30,
        ["media"] = 12, ["media.a"] = 11,
        ["Test collection for Measuring"] = 3, ["measuring.a"] = 3,
    };

    [Theory]
    // The case without a time counts as its share of the class's; what runs alone comes first.
    [InlineData(false, "Test collection for Measuring | case long.a | Test collection for Plain | case long.c | media | case long.b | Test collection for New")]
    // A shuffled run keeps the order it was given.
    [InlineData(true, "case long.a | case long.b | case long.c | Test collection for Plain | media | Test collection for Measuring | Test collection for New")]
    public void The_plan_shares_out_long_classes_by_case_and_puts_the_alone_units_first_and_then_the_longest(bool keepOrder, string expected)
    {
        var plan = SharedRunFramework.Plan(Collections, c => c, c => c, Seconds, keepOrder);
        Assert.Equal(expected, string.Join(" | ", plan.Select(u => u.Key)));
        Assert.Equal(20, plan.Single(u => u.Key == "case long.c").Seconds);
        Assert.Equal(["media.a", "media.b"], plan.Single(u => u.Key == "media").Cases);
        Assert.True(plan.Single(u => u.Key == "Test collection for Measuring").Alone);
    }

    [Fact]
    public async Task A_unit_that_runs_alone_waits_for_the_one_running_and_holds_back_the_next_until_it_has_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "selvio-runlocks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Each process has its own locks on the shared folder; three stand in for three processes.
            RunLocks first = new(folder), measuring = new(folder), next = new(folder);
            var said = new List<string>();
            void Say(string what) { lock (said) said.Add(what); }
            string[] Said() { lock (said) return [.. said]; }
            var firstEnds = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

            var running = first.Beside(async () => { Say("first starts"); await firstEnds.Task; Say("first ends"); return 1; });
            // Each call below tries its locks at once, before it returns: one that ran too early has spoken already.
            var alone = measuring.Alone(() => { Say("alone"); return Task.FromResult(2); });
            Assert.True(measuring.AnyQueued);
            var later = next.Beside(() => { Say("next"); return Task.FromResult(3); });
            Assert.Equal(["first starts"], Said());

            firstEnds.SetResult();
            Assert.True(Task.WaitAll([running, alone, later], TimeSpan.FromSeconds(30)), string.Join(", ", Said()));
            Assert.Equal(["first starts", "first ends", "alone", "next"], Said());
            Assert.Equal((1, 2, 3), (await running, await alone, await later));
            Assert.False(measuring.AnyQueued);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
