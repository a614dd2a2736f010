using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using QOV;

namespace SelvioBenchvideo;

/// <summary>
/// Where the sender's processor time goes, stage by stage, at the medium profile (1280 x 720, 30 frames/s):
/// dotnet run -c Release --project bench/Selvio.Bench -- --capture-stages [seconds [bands]]
/// First the camera pipeline on its live test source, as the desktop runs it, with nothing but the copy-out
/// taking its frames: the source's own threads (making and converting the picture), the poller (taking the
/// sample) and the copy-out into the encode buffer, in processor milliseconds a frame. Then the encode work
/// item's stages one by one on a frame of that source and on a camera-like frame (gradients, hard edges,
/// noise), each repeated: duplicate hash, impulse filter, encode (in bands), decode-back (in bands) and the
/// local view (rows turned into the texture; the upload to a graphics card is the host's and not in this
/// figure). Processor time is the whole process's over each stage's repeats (band threads included); wall
/// time is a stage's median.
/// On the shared 15-core build machine (load average 12-28), the source's frame at quality 85 (56 kB): source
/// thread 1.8-2.5 ms a frame, poller 0.1 (0.6-0.8 while it copied each sample into a frame buffer of its own),
/// copy-out 0.7-0.8; duplicate hash 0.1, impulse filter 0.7-1.2, encode 11.7-15.7 (wall 4.4-5.9 in eight
/// bands; one piece 11.7 / 12.5 wall), decode-back 11.4-14.3 (wall 5.2-7.8; one piece 9.9 / 10.1), local
/// view 0.6-0.8: 26-33 ms of processor a frame in all, 78-98 % of a core at 30 frames/s. The bands cost
/// 1-3 ms of processor a frame over one piece (their set-up and wake-ups) for 7-10 ms less wall time.
/// </summary>
public static class CaptureStagesMeasurement
{
    private const int W = 1280, H = 720, Fps = 30;
    private const string Caps = "video/x-raw,width=1280,height=720,framerate=30/1";

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 10;
        DebugLog.WriteToStandardOutput = false;
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        var advanced = settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        settings.initialized = true;
        advanced.GStreamerSourceElement = "videotestsrc is-live=true horizontal-speed=4";
        advanced.GStreamerCustomElement1 = "capsfilter caps=" + Caps;

        var service = new ImageEncoderDecoder();
        service.CreateCoders();
        ImageEncoderDecoder.instance = service;
        // A second argument codes in that many bands (1: one piece) to compare.
        if (args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out int bands))
        {
            LibJPEGdecoder.ParallelBands = bands;
            service._cameraEncoder!.Dispose();
            service._cameraEncoder = new StripedJpegEncoder(bands);
        }
        var capture = new SceneObject("capture").AddComponent<CameraCapture>();
        var quality = new ImageQualityModel();
        ImageQualityControl.SetMediumQualityProfile(quality);
        capture.currentImageQuality = quality;
        capture.jpegQuality = quality.maxJpegQuality;
        capture.jpegQualityChroma = quality.maxJpegQuality - 10;
        var buffers = new[] { new EncodeThreadData(0, W, H, 0, false), new EncodeThreadData(1, W, H, 0, false) };
        Console.WriteLine(FormattableString.Invariant(
            $"1280 x 720 at {Fps} frames/s, medium profile, quality {capture.jpegQuality}/{capture.jpegQualityChroma}, {service._cameraEncoder!.BandCount} bands; {Environment.ProcessorCount} cores, load average {ProcessThreads.LoadAverage()}"));
        try
        {
            byte[] sourceFrame = MeasureSource(buffers[0], seconds);
            foreach (var (name, frame) in new[] { ("the source's frame", sourceFrame), ("a camera-like frame", CaptureBenchmarks.CameraFrame()) })
                MeasureWorkItem(name, capture, buffers, frame);
        }
        finally
        {
            foreach (var b in buffers) CameraCapture.FreeWorkBuffers(b);
            service.ReleaseCoders();
            Settings.instance = null;
        }
        return 0;
    }

    /// <summary>The pipeline alone for a while, its frames copied out as they arrive; returns the last frame.</summary>
    private static byte[] MeasureSource(EncodeThreadData tdata, double seconds)
    {
        using var camera = new CameraClassQOV_GStreamer("Camera pipeline", W, H, Fps, false);
        var opening = Stopwatch.StartNew();
        while (camera.waitCameraOpen && opening.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(5);
        if (!camera.cameraInitialized) throw new InvalidOperationException("the camera pipeline did not open: " + camera.errorMessage);
        camera.Play();
        void TakeFrames(double forSeconds, List<double>? copyOut)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < forSeconds)
            {
                camera.CallFrame();
                if (!camera.didUpdateThisFrame)
                {
                    Thread.Sleep(1);
                    continue;
                }
                long before = ThreadCpuNanoseconds();
                camera.GetPixels32(tdata);
                copyOut?.Add((ThreadCpuNanoseconds() - before) / 1e6);
            }
        }
        TakeFrames(2, null);
        var copies = new List<double>();
        var threadsBefore = ProcessThreads.Times();
        var wall = Stopwatch.StartNew();
        TakeFrames(seconds, copies);
        var shares = ProcessThreads.Shares(threadsBefore, wall.Elapsed, Environment.ProcessId);
        double frames = Math.Max(1, copies.Count);
        Console.WriteLine(FormattableString.Invariant($"source: {frames / wall.Elapsed.TotalSeconds:F1} frames/s of {tdata.rawWidth} x {tdata.rawHeight} copied out"));
        // The main thread here is this measurement's own polling; the copy-out is its part that a capture has.
        foreach (var (kind, ms) in shares.Where(k => k.kind != "main"))
            Console.WriteLine(FormattableString.Invariant($"  {kind}: {ms / frames:F2} ms of processor a frame ({ms / wall.Elapsed.TotalMilliseconds * 100:F1} % of a core)"));
        Console.WriteLine(FormattableString.Invariant($"  copy-out into the encode buffer (main thread): median {Median(copies):F2} ms a frame"));
        var frame = new byte[tdata.rawWidth * tdata.rawHeight * 4];
        Marshal.Copy(tdata.inputBuffer, frame, 0, frame.Length);
        camera.Stop();
        return frame;
    }

    private static unsafe void MeasureWorkItem(string name, CameraCapture capture, EncodeThreadData[] buffers, byte[] frame)
    {
        var tdata = buffers[0];
        CameraCapture.AllocWorkBuffers(tdata, W, H);
        tdata.rawWidth = W;
        tdata.rawHeight = H;
        var coder = ImageEncoderDecoder.instance!;
        var view = new Texture2D(W, H) { Name = "view" };
        byte[]? decoded = null;
        Marshal.Copy(frame, 0, tdata.inputBuffer, frame.Length);
        capture.EncodeWithSizeCheck(tdata.inputBuffer, W, H, tdata);
        int jpegBytes = tdata.jpgbuf.Length;
        Console.WriteLine($"work item on {name}: {jpegBytes} B a frame");
        var stages = new (string stage, Action run)[]
        {
            // What the process spends with nothing to do (the runtime's own threads): the floor of every stage's figure.
            ("nothing (the floor)", () => { }),
            ("duplicate hash", () => CameraCapture.GetSimpleImageHash(tdata)),
            ("impulse filter", () => QovClib.RGBAImpulseNoiseFilter_SIMD(tdata.inputBuffer, tdata.workBuffer, W, H)),
            ("encode", () =>
            {
                tdata.jpgbuf.ReleaseToReuse();
                capture.EncodeWithSizeCheck(tdata.workBuffer, W, H, tdata);
            }),
            ("decode-back", () => coder.BlockingDecodeForCameraCapture(tdata.jpgbuf.buffer!, tdata.jpgbuf.Length, ref decoded, 0)),
            ("local view", () =>
            {
                ImageEncoderDecoder.LoadBottomUp(view, decoded!);
                view.Apply();
            }),
        };
        const int Repeats = 150;
        double totalCpu = 0, floor = 0;
        foreach (var (stage, run) in stages)
        {
            for (int i = 0; i < 10; i++) run();
            var times = new List<double>();
            var process = Process.GetCurrentProcess();
            var cpuBefore = process.TotalProcessorTime;
            for (int i = 0; i < Repeats; i++)
            {
                long start = Stopwatch.GetTimestamp();
                run();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // At the camera's pace, so that the band threads sleep between frames as in a call.
                Thread.Sleep(2);
            }
            process.Refresh();
            double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Repeats;
            if (ReferenceEquals(stage, stages[0].stage)) floor = cpu;
            else totalCpu += Math.Max(0, cpu - floor);
            Console.WriteLine(FormattableString.Invariant($"  {stage}: {cpu:F2} ms of processor a frame, wall median {Median(times):F2} ms"));
        }
        Console.WriteLine(FormattableString.Invariant($"  work item and view together, less the floor: {totalCpu:F1} ms of processor a frame ({totalCpu * Fps / 10:F0} % of a core at {Fps} frames/s)"));
        tdata.jpgbuf.ReleaseToReuse();
        view.Dispose();
    }

    private static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time.</summary>
    private static long ThreadCpuNanoseconds()
    {
        const int ClockThreadCpuTime = 3;
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
