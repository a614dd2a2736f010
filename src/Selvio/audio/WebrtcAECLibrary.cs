using System.Runtime.InteropServices;

/// <summary>
/// Loads the echo-canceller library once. Without it the voice path goes on without echo cancelling and
/// noise suppression instead of failing on every 10 ms block.
/// </summary>
static class WebrtcAECLibrary
{
    static readonly Lazy<string?> probe = new(() =>
    {
        string? reason = Probe(WebrtcAEC.importDLL);
        if (reason != null) Engine.Debug.LogError(reason);
        return reason;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool IsAvailable => probe.Value == null;

    public static string? UnavailableReason => probe.Value;

    /// <summary>Null when the library loads, else what the user is told.</summary>
    internal static string? Probe(string libraryName)
    {
        // The same search the imports use, so a successful probe means the imports resolve.
        if (NativeLibrary.TryLoad(libraryName, typeof(WebrtcAEC).Assembly, null, out _)) return null;
        return "The echo canceller library (lib" + libraryName + ".so) is missing: "
            + "echo cancelling and noise suppression are off. Build the native shims with scripts/setup.";
    }
}
