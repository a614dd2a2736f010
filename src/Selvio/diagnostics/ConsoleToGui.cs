using System.Text;

/// <summary>The in-app console: the text the debug overlay shows and the quit routine can save.</summary>
public static class ConsoleToGui
{
    public static readonly StringBuilder myLog = new();

    private const int MaximumLength = 256 * 1024;

    public static void Append(string line)
    {
        lock (myLog)
        {
            myLog.AppendLine(line);
            if (myLog.Length > MaximumLength) myLog.Remove(0, myLog.Length - MaximumLength / 2);
        }
    }
}
