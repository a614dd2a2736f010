namespace Engine;

public enum LogLevel
{
    Verbose,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log. Without a sink, warnings and errors go to standard error; the system's own log
/// installs itself as the sink.
/// </summary>
public static class Debug
{
    public static event Action<LogLevel, string>? Sink;

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception exception, string context = "") =>
        Write(LogLevel.Error, (context.Length > 0 ? context + ": " : "") + exception);

    public static void Write(LogLevel level, string message)
    {
        var sink = Sink;
        if (sink != null) sink(level, message);
        else if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}");
    }
}
