using System.Runtime;

/// <summary>
/// The slice of garbage-collection work the frame pacer does inside its sleep. The runtime has no
/// incremental collector whose slice could be bounded in time; what it can do is a young-generation
/// collection on request. In optimised mode the runtime skips that request unless most of the young
/// generation's allocation budget is used, so the slice only moves a collection that was about to happen
/// anyway from the middle of a frame into the idle part of it, and costs nearly nothing when there is no
/// garbage. The requested slice length is kept for the record; the runtime cannot honour it.
/// </summary>
public static class IncrementalCollection
{
    /// <summary>The slice length asked for (ms); 1 by default, 3 while the AR session runs.</summary>
    public static int timeSliceMillis = 1;

    /// <summary>Runs a collection with a slice (<see cref="DefaultSlice"/>, through the wiring).</summary>
    public static Action<int> runSlice { get => Hook.Wired(_runSlice, nameof(IncrementalCollection)); set => _runSlice = value; }
    private static Action<int>? _runSlice;

    /// <summary>False inside a no-collection region, which a requested collection would end.</summary>
    public static bool isIncremental => GCSettings.LatencyMode != GCLatencyMode.NoGCRegion;

    public static void DefaultSlice(int millis)
    {
        _ = millis;
        GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
    }
}
