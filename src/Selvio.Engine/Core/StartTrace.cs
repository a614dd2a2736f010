using System.Diagnostics;

namespace Engine;

/// <summary>
/// Milestones of the process's start (the runtime up, the window, the graphics device, the scene, the first
/// frame, the first screen a user can act on), each with the time since the process started, written to standard
/// error when SELVIO_TRACE_START=1. Off, a mark costs one test of a flag. The start-up benchmark reads them.
/// </summary>
public static class StartTrace
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("SELVIO_TRACE_START") == "1";

    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Marked = new();
    private static readonly List<string> WaitingForScreen = new();

    /// <summary>Writes "start: {milestone} at N ms" the first time <paramref name="milestone"/> is reached.</summary>
    public static void Mark(string milestone)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            if (!Marked.Add(milestone)) return;
        }
        using var process = Process.GetCurrentProcess();
        Console.Error.WriteLine($"start: {milestone} at {(DateTime.Now - process.StartTime).TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Marks "{what} shown" now and "{what} on screen" once the next frame that draws it has been presented
    /// (<see cref="Presented"/>); only the first time.
    /// </summary>
    public static void MarkShown(string what)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            if (Marked.Contains(what + " shown")) return;
            WaitingForScreen.Add(what);
        }
        Mark(what + " shown");
    }

    /// <summary>The host presented a drawn frame.</summary>
    public static void Presented()
    {
        if (!Enabled) return;
        Mark("first scene frame presented");
        string[] shown;
        lock (Gate)
        {
            shown = WaitingForScreen.ToArray();
            WaitingForScreen.Clear();
        }
        foreach (var what in shown) Mark(what + " on screen");
    }
}
