using System.Runtime.InteropServices;

/// <summary>
/// Loads the echo-canceller library once. Without it the voice path goes on without echo cancelling and
/// noise suppression instead of failing on every 10 ms block.
/// </summary>
static class WebrtcAECLibrary
{
    static readonly Lazy<string?> probe = new(Probe, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool IsAvailable => probe.Value == null;

    public static string? UnavailableReason => probe.Value;

    static string? Probe()
    {
        // The same search the imports use, so a successful probe means the imports resolve.
        if (NativeLibrary.TryLoad(WebrtcAEC.importDLL, typeof(WebrtcAEC).Assembly, null, out _)) return null;
        string reason = "The echo canceller library (lib" + WebrtcAEC.importDLL + ".so) is missing: "
            + "echo cancelling and noise suppression are off. Build the native shims with scripts/setup.";
        Engine.Debug.LogError(reason);
        return reason;
    }
}
