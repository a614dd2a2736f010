using System.Text;

/// <summary>
/// The in-app console: the newest <see cref="MaxLength"/> characters of the application's log, for the chat
/// panel's console tab and the debug-log copy at quit. Messages arrive on whatever thread logs; every
/// append, trim and read happens under one lock, and secrets are taken out before a message is kept.
/// </summary>
public static class ConsoleToGui
{
    public const int MaxLength = 5000;

    /// <summary>The kept text. Read it through <see cref="Text"/>: a read outside the lock can meet a trim half done.</summary>
    public static readonly StringBuilder myLog = new(10000);

    /// <summary>Guards <see cref="myLog"/>.</summary>
    private static readonly Lock lockobj = new();

    /// <summary>Receives one log message; the stack trace is not kept.</summary>
    public static void Log(string message, string stackTrace, Engine.LogLevel type)
    {
        var safe = LogRedaction.Redact(message);
        lock (lockobj)
        {
            myLog.Append(safe).Append('\n');
            if (myLog.Length > MaxLength) myLog.Remove(0, myLog.Length - MaxLength);
            _version++;
        }
    }

    public static void Append(string line) => Log(line, "", Engine.LogLevel.Info);

    /// <summary>A copy of the kept text, taken under the lock.</summary>
    public static string Text
    {
        get
        {
            lock (lockobj) return myLog.ToString();
        }
    }

    /// <summary>Counts the messages kept so far: a reader sees new text by it even once the length stays at its cap.</summary>
    public static long Version
    {
        get
        {
            lock (lockobj) return _version;
        }
    }

    private static long _version;

    public static int Length
    {
        get
        {
            lock (lockobj) return myLog.Length;
        }
    }

    internal static void Clear()
    {
        lock (lockobj)
        {
            myLog.Clear();
            _version++;
        }
    }
}
