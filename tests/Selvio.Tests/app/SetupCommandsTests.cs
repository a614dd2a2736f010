using System.Text.RegularExpressions;

namespace SelvioTests.app;

/// <summary>
/// The set-up checks that every program the tests start is on PATH (scripts/test-commands.txt). A program a test
/// starts but the list lacks would fail only on a machine that happens not to have it, so the list is kept whole
/// by reading what the tests and benchmarks start.
/// </summary>
public sealed partial class SetupCommandsTests
{
    // The ways our tests start a program: by its name as the first literal of one of these calls.
    [GeneratedRegex("""(?:new ProcessStartInfo|Process\.Start|RunTool|MediaTools\.Run|ReportTools\.Run|XDisplay\.Start|XDisplay\.Run\([^,()]+,|\bX\([^,()]+,)\(?\s*"([A-Za-z][\w.+-]*)"[,)]""")]
    private static partial Regex ProgramStart();

    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "test-commands.txt"))) return dir.FullName;
        throw new InvalidOperationException("the source tree was not found above " + AppContext.BaseDirectory);
    }

    private static HashSet<string> Listed(string root) =>
        File.ReadAllLines(Path.Combine(root, "scripts", "test-commands.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Every_program_the_tests_and_benchmarks_start_is_one_the_setup_checks()
    {
        var root = Root();
        var listed = Listed(root);
        var started = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "tests", "bench" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains("/bin/", StringComparison.Ordinal) || file.Contains("/obj/", StringComparison.Ordinal)) continue;
                foreach (Match m in ProgramStart().Matches(File.ReadAllText(file))) started.Add(m.Groups[1].Value + " (" + Path.GetFileName(file) + ")");
            }
        Assert.Contains(started, s => s.StartsWith("xdotool ", StringComparison.Ordinal)); // the reader finds starts at all
        var unlisted = started.Where(s => !listed.Contains(s[..s.IndexOf(' ')])).ToList();
        Assert.True(unlisted.Count == 0, "started by a test but not checked by the set-up (scripts/test-commands.txt): " + string.Join(", ", unlisted));
    }

    [Fact]
    public void The_setup_finds_every_listed_program_on_this_machine()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var missing = Listed(Root()).Where(cmd => !path.Any(dir => File.Exists(Path.Combine(dir, cmd)))).ToList();
        Assert.True(missing.Count == 0, "not on PATH: " + string.Join(", ", missing));
    }
}
