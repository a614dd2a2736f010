using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace SelvioBenchvideo;

/// <summary>
/// Processor use of the capture path on the real clock: a 1280 x 720 frame handed to the encode step at 15 and
/// at 30 frames/s, as the capture loop does, with the process's processor time (all threads, the encode bands
/// included) over the wall time, and each frame's latency from the copy to the decoded local view.
/// dotnet run -c Release --project bench/Selvio.Bench -- --capture-cpu [seconds [bands]]
/// On the shared 15-core build machine (quality steered to 50, about 14.5 kB a frame), four bands:
/// encode alone 1.8 ms; whole path 8.8 ms a frame; 18.8 % of one core at 15 frames/s, 36.7 % at 30 frames/s.
/// One piece (bands 1): encode alone 4.6-5.1 ms; whole path 10.5-11.4 ms; 15.8 % and 31.8 %. The bands trade
/// about 1.5 ms of processor time a frame (threads woken, headers set up per band) for the shorter latency.
/// </summary>
public static class CaptureCpuMeasurement
{
    private const int W = CaptureBenchmarks.W, H = CaptureBenchmarks.H;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        DebugLog.WriteToStandardOutput = false;
        var service = new ImageEncoderDecoder();
        service.CreateCoders();
        ImageEncoderDecoder.instance = service;
        // A third argument codes in that many bands (1: one piece, as before the bands) to compare.
        if (args.Length > 2 && int.TryParse(args[2], out int bands))
        {
            service._cameraEncoder!.Dispose();
            service._cameraEncoder = new StripedJpegEncoder(bands);
        }
        var capture = new SceneObject("capture").AddComponent<CameraCapture>();
        var buffers = new[] { new EncodeThreadData(0, W, H, 0, false), new EncodeThreadData(1, W, H, 0, false) };
        CameraCapture.AllocWorkBuffers(buffers[0], W, H);
        byte[] frame = CaptureBenchmarks.CameraFrame();
        Console.WriteLine($"encode bands: {service._cameraEncoder!.BandCount} on {Environment.ProcessorCount} cores");
        Measure(capture, buffers, frame, 30, 2, print: false);
        foreach (int rate in new[] { 15, 30 }) Measure(capture, buffers, frame, rate, seconds, print: true);
        service.ReleaseCoders();
        return 0;
    }

    private static void Measure(CameraCapture capture, EncodeThreadData[] buffers, byte[] frame, int rate, double seconds, bool print)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuStart = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var latencies = new List<double>();
        long bytes = 0;
        double period = 1000.0 / rate;
        for (int n = 0; wall.Elapsed.TotalSeconds < seconds; n++)
        {
            double due = n * period;
            while (wall.Elapsed.TotalMilliseconds < due) Thread.Sleep(Math.Max(0, (int)(due - wall.Elapsed.TotalMilliseconds)));
            var start = wall.Elapsed;
            bytes += CaptureBenchmarks.RunFrame(capture, buffers, frame);
            latencies.Add((wall.Elapsed - start).TotalMilliseconds);
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / wall.Elapsed.TotalMilliseconds * 100;
        if (!print) return;
        latencies.Sort();
        var encode = new List<double>();
        var tdata0 = buffers[0];
        Marshal.Copy(frame, 0, tdata0.inputBuffer, frame.Length);
        for (int i = 0; i < 200; i++)
        {
            var start = wall.Elapsed;
            capture.EncodeWithSizeCheck(tdata0.inputBuffer, W, H, tdata0);
            encode.Add((wall.Elapsed - start).TotalMilliseconds);
            tdata0.jpgbuf.ReleaseToReuse();
        }
        encode.Sort();
        Console.WriteLine($"encode alone of the 1280 x 720 frame: median {encode[encode.Count / 2]:F2} ms; sent size {buffers[0].jpgwidth} x {buffers[0].jpgheight}");
        Console.WriteLine($"{rate} frames/s: {cpu:F1} % of one core; latency per frame mean {latencies.Average():F2} ms, " +
                          $"95th percentile {latencies[(int)(latencies.Count * 0.95)]:F2} ms; {bytes / latencies.Count} B a frame at quality {capture.jpegQuality}");
    }
}
