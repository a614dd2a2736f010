using System.Collections.Concurrent;

/// <summary>
/// The explicit stand-in for a service whose subsystem is not built yet: it does nothing and says so once
/// in the log, so a missing service is visible instead of silently absent.
/// </summary>
public static class NotBuilt
{
    private static readonly ConcurrentDictionary<string, bool> Logged = new();

    public static Action Action(string service) => () => Note(service);

    public static Action<T> Action<T>(string service) => _ => Note(service);

    public static Action<T1, T2, T3, T4> Action<T1, T2, T3, T4>(string service) => (_, _, _, _) => Note(service);

    public static Func<T> Func<T>(string service, T value) => () =>
    {
        Note(service);
        return value;
    };

    /// <summary>Services the log has named so far (tests read it).</summary>
    public static IReadOnlyCollection<string> Named => (IReadOnlyCollection<string>)Logged.Keys;

    private static void Note(string service)
    {
        if (Logged.TryAdd(service, true)) DebugLog.LogWarning("not built yet: " + service);
    }
}
