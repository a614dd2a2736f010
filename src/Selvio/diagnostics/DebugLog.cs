using System.Text;
using Engine;

/// <summary>
/// The application's log: messages of every thread go to standard output and, without their secrets, to the
/// in-app console. The engine's own log is routed here too. Beside it the developer facade: levelled
/// printing (switched off with <see cref="enabled"/>) and the registries of observed and graphed values that
/// the realtime debug panel shows.
/// </summary>
public static class DebugLog
{
    /// <summary>The developer printing is off in every build; only the full forms of Observe and Graph register.</summary>
    public const bool enabled = false;

    /// <summary>Keeps lines whole on the standard output, which several threads write.</summary>
    private static readonly Lock Gate = new();
    private static bool _installed;

    public static bool WriteToStandardOutput = true;

    /// <summary>Where the platform's error log goes; tests listen here.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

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

    /// <summary>The platform log: every message of every thread, which the console keeps a tail of.</summary>
    public static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        ConsoleToGui.Log(line, "", level);
        MessageLogged?.Invoke(level, message);
        if (!WriteToStandardOutput) return;
        var safe = LogRedaction.Redact(line);
        lock (Gate) Console.Out.WriteLine(safe);
    }

    // ---- the developer facade ----

    public sealed class ObservedVariable
    {
        public object? variable;
        public string variableName = "";
        public object? referenceObject;
        public string groupName = "";
    }

    public sealed class GraphedVariable
    {
        public object? variable;
        public string variableName = "";
        public readonly Dictionary<float, object?> historicalValues = new();
    }

    public sealed class DetailsTemplate
    {
        public override string ToString() => "";
    }

    public static readonly List<ObservedVariable> observedVariables = new();
    public static readonly List<GraphedVariable> graphedVariables = new();
    public static readonly DetailsTemplate detailsTemplate = new();

    public static void Print(string message) { }
    public static void Print(string message, DebugArea debugArea) { }
    public static void PrintError(string message, DebugArea debugArea) { }
    public static void Print(string message, DebugLevel type, DebugArea debugArea) { }
    public static void Print(string message, object? detailsObject, DebugLevel type, DebugArea debugArea) { }
    public static void Print(string message, object? debugDetailsReference, object? debugDetailsComparison, DebugLevel type, DebugArea debugArea) { }
    public static void Observe(string stringToObserve) { }
    public static void Observe(string variableName, object? variableToObserve) { }
    public static void Observe(string variableName, object? variableToObserve, DebugArea debugArea) { }
    public static void Graph(string variableName, object? variableToObserve) { }
    public static void Graph(string variableName, object? variableToObserve, DebugArea debugArea) { }
    public static void SaveStackTrace() { }

    /// <summary>Registers a value, or updates the one of the same area, name and reference object. Main thread.</summary>
    public static void Observe(string variableName, object? variableToObserve, DebugLevel type, DebugArea debugArea, object? referenceObject)
    {
        var group = debugArea.ToString();
        foreach (var observed in observedVariables)
            if (observed.groupName == group && observed.variableName == variableName && ReferenceEquals(observed.referenceObject, referenceObject))
            {
                observed.variable = variableToObserve;
                return;
            }
        observedVariables.Add(new ObservedVariable { variable = variableToObserve, variableName = variableName, referenceObject = referenceObject, groupName = group });
    }

    /// <summary>Adds a value to a graphed variable's history; two values of one instant keep the last.</summary>
    public static void Graph(string variableName, object? variableToObserve, DebugLevel type, DebugArea debugArea, object? referenceObject)
    {
        foreach (var graphed in graphedVariables)
            if (graphed.variableName == variableName)
            {
                graphed.historicalValues[(float)Time.Now] = variableToObserve;
                return;
            }
        graphedVariables.Add(new GraphedVariable { variable = variableToObserve, variableName = variableName });
    }

    public static void LevelCheckedPrint(string message, object? detailsReference, object? detailsComparison, DebugLevel level)
    {
        switch (level)
        {
            case DebugLevel.None:
                return;
            case DebugLevel.Message:
                Write(LogLevel.Info, message);
                return;
            case DebugLevel.Details:
            case DebugLevel.StackTrace:
                Write(LogLevel.Info, ComposeMessage(message, detailsReference, detailsComparison));
                return;
            default:
                Write(LogLevel.Error, "INCORRECT DEBUG LEVEL! message: " + message);
                return;
        }
    }

    /// <summary>The message with a details line for each object whose text is not empty; never throws.</summary>
    public static string ComposeMessage(string message, object? detailsReference, object? detailsComparison)
    {
        var text = new StringBuilder(message);
        try
        {
            var first = detailsReference?.ToString();
            if (!string.IsNullOrEmpty(first)) text.Append('\n').Append("Details[1]: ").Append(first);
            var second = detailsComparison?.ToString();
            if (!string.IsNullOrEmpty(second)) text.Append('\n').Append("Details[2]: ").Append(second);
        }
        catch (Exception e)
        {
            Write(LogLevel.Error, "Exception while generating debug log detail message from objects: " + e.Message);
        }
        return text.ToString();
    }
}
