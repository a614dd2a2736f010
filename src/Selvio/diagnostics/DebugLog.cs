using Engine;

/// <summary>
/// The application's log: levelled messages to standard output and the in-app console. The engine's own log
/// is routed here too.
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static bool _installed;

    public static bool WriteToStandardOutput = true;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Engine.Debug.Sink += (level, message) => Write(level, message);
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}");

    public static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        ConsoleToGui.Append(line);
        if (!WriteToStandardOutput) return;
        lock (Gate) Console.Out.WriteLine(line);
    }
}
