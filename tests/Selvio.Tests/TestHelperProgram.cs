namespace SelvioTests;

/// <summary>
/// Entry point of the test assembly when it is started as a process (`dotnet SelvioTests.dll MODE ...`):
/// tests that must kill a process in the middle of its work start one here. The test runner never calls it.
/// </summary>
public static class TestHelperProgram
{
    private static readonly Dictionary<string, Func<string[], int>> Modes = new()
    {
        ["notes-open"] = notes.NotesChildProcess.OpenDatabase,
        ["client"] = e2e.ClientChild.Run,
        ["image-viewer"] = e2e.ImageViewerChild.Run,
        ["shared-view-window"] = workspace.view.SharedViewWindowChild.Run,
        ["start-screen-window"] = desktop.StartScreenWindowTests.Child,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Modes.TryGetValue(args[0], out var mode))
        {
            Console.Error.WriteLine("modes: " + string.Join(", ", Modes.Keys));
            return 2;
        }
        return mode(args[1..]);
    }

    /// <summary>The command line that starts this assembly in a helper mode.</summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(TestHelperProgram).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
