/*
 * Prints how much processor time an idle process takes, in steps that build on each other. Run
 * first times the collection slice alone, then the runtime with its main thread asleep, then the
 * loop with only the frame pacer, and last the loop with the whole main scene. Comparing
 * neighbouring figures shows what each layer adds. Measure creates a new loop for each scene and
 * clears the scene afterwards, so the order matters only for what the process has already loaded.
 */
using System.Diagnostics;
using Engine;

/// <summary>
/// The idle application's processor use with the frame pacer at its idle rate, on the real clock:
/// dotnet run -c Release --project bench/Selvio.Bench -- --idle-cpu [seconds]
/// Also times the pacer's collection slice with and without garbage to collect.
/// </summary>
public static class IdleCpuMeasurement
{
    /// <summary>
    /// Storing each array in a static field keeps its allocation from being optimized away; the
    /// next store turns the previous array into garbage.
    /// </summary>
    private static object? _sink;

    public static int Run(string[] args)
    {
        // args[0] is the switch itself, so the duration is the second argument; a missing or
        // unreadable one gives 30 s. The invariant culture makes "2.5" mean the same under any
        // locale.
        var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 30;
        DebugLog.WriteToStandardOutput = false;
        MeasureSlice();
        MeasureBaseline(seconds);
        Measure("pacer alone", seconds, () => { });
        Measure("main scene", seconds, () =>
        {
            Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "selvio-idle-" + Guid.NewGuid().ToString("N"));
            MainScene.Build(new BuildConfiguration
            {
                EntryServer = "development",
                EntryServers = new EntryServerUrls { development = "https://127.0.0.1:1" },
            });
        });
        return 0;
    }

    private static void Measure(string name, double seconds, Action buildScene)
    {
        var loop = new EngineLoop(new RealClock());
        buildScene();
        new SceneObject("Pacer").AddComponent<DynamicFps>();
        // Start-up holds the fast rate until the first login; an idle application is past that.
        DynamicFps.SelvioInitializing = false;
        // Five seconds of stepping keep scene start-up and much of the first compilation out of
        // the counters read below.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 5) loop.Step();

        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var framesBefore = Time.FrameCount;
        var gen0Before = GC.CollectionCount(0);
        while (wall.Elapsed.TotalSeconds < seconds) loop.Step();
        // Process caches its figures, so without this refresh the second reading could repeat the
        // first.
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var elapsed = wall.Elapsed.TotalSeconds;
        // The processor time covers all threads of the process, so it can exceed 100 %; 0.6 s over
        // 30 s prints as 2 %.
        Console.WriteLine($"{name}: {elapsed:F1} s, {(Time.FrameCount - framesBefore) / elapsed:F2} frames/s, " +
            $"CPU {cpu:F3} s = {100 * cpu / elapsed:F2} % of one core, gen0 collections {GC.CollectionCount(0) - gen0Before}");
        if (Environment.GetEnvironmentVariable("SELVIO_IDLE_LOG") == "1") Console.WriteLine(ConsoleToGui.myLog.ToString());
        ConsoleToGui.myLog.Clear();
        // Removes this run's pacer and scene, which would otherwise be carried into the next
        // measurement.
        Scene.Clear();
    }

    /// <summary>The runtime's own background work in this process, with the main thread asleep.</summary>
    private static void MeasureBaseline(double seconds)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        Console.WriteLine($"baseline (main thread asleep): CPU {cpu:F3} s = {100 * cpu / seconds:F2} % of one core");
    }

    private static void MeasureSlice()
    {
        // Round 0 allocates nothing in the loop, round 1 allocates 256 arrays of 4,096 bytes,
        // 1,048,576 bytes of data, before each slice.
        for (var round = 0; round < 2; round++)
        {
            var garbage = round == 1;
            const int calls = 2000;
            var collected = 0;
            var worst = 0.0;
            var total = Stopwatch.StartNew();
            var allBefore = GC.CollectionCount(0);
            for (var i = 0; i < calls; i++)
            {
                if (garbage)
                    for (var j = 0; j < 256; j++) _sink = new byte[4096]; // about 1 MB of garbage per frame
                // Read after the allocations, so a collection they trigger themselves is not
                // credited to the slice. It still shows in the total since allBefore: 50 in all
                // with 40 by the slice means 10 came from elsewhere.
                var before = GC.CollectionCount(0);
                var one = Stopwatch.GetTimestamp();
                IncrementalCollection.DefaultSlice(4);
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(one).TotalMilliseconds);
                if (GC.CollectionCount(0) != before) collected++;
            }
            // The worst time covers the slice alone, while the mean per frame divides the whole
            // loop's time and so includes the allocations.
            Console.WriteLine($"collection slice, {(garbage ? "1 MB of garbage per frame" : "no garbage")}: " +
                $"{calls} slices, {collected} collected by the slice of {GC.CollectionCount(0) - allBefore} in all, worst {worst:F3} ms, {total.Elapsed.TotalMilliseconds / calls * 1000:F1} us per frame with its allocations");
        }
    }
}
