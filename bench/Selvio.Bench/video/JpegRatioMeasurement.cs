using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace SelvioBenchvideo;

/// <summary>
/// Our decodes of a 1280 x 720 frame against the platform's TurboJPEG on the very same bytes, the sides taking
/// turns round by round so that the load of a shared machine falls on both alike:
/// dotnet run -c Release --project bench/Selvio.Bench -- --jpeg-ratio [rounds [bands]]
/// The frames: the camera's striped arithmetic frame (four bands joined at restart markers, as sent), the same
/// picture arithmetic-coded in one piece, and Huffman-coded in one piece. Prints each side's median and p95 wall
/// time and the ratio of the medians.
/// On the shared 15-core build machine under heavy load (load average near 40), 300-400 rounds: striped
/// arithmetic 13.0-13.5 ms against 29.2 (0.45x: four bands at once), arithmetic in one piece 1.00-1.01x, Huffman
/// 5.1 ms against 4.9 (1.04x).
/// </summary>
public static unsafe class JpegRatioMeasurement
{
    private const int W = 1280, H = 720, Quality = 85;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) ? r : 300;
        // A second argument codes and decodes the striped frame in that many bands instead of this machine's default.
        int bands = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var b) ? b : StripedJpegEncoder.DefaultBandCount;
        LibJPEGdecoder.ParallelBands = bands;
        var service = new ImageEncoderDecoder();
        service.CreateCoders();
        service._cameraEncoder!.Dispose();
        service._cameraEncoder = new StripedJpegEncoder(bands);
        nint frame = (nint)NativeMemory.AlignedAlloc(W * H * 4, 64);
        nint reference = ReferenceTurboJpeg.tjInitDecompress();
        nint target = (nint)NativeMemory.AlignedAlloc(W * H * 4, 64);
        try
        {
            JpegBenchmarks.CameraFrame(new Span<byte>((void*)frame, W * H * 4));
            var output = new byte[W * H * 4];
            byte[] striped = output[..service.BlockingEncodeStriped(frame, W, H, Quality, Quality - 10, 1, LibJPEG.TJSAMP_420, _ => output, out _)];
            service._encoder!.arithmeticCoding = true;
            byte[] arithmetic = output[..service.BlockingEncodeWithCustomTables(frame, W, H, Quality, Quality - 10, 1, LibJPEG.TJSAMP_420, _ => output, out _)];
            service._encoder.arithmeticCoding = false;
            byte[] huffman = output[..service.BlockingEncodeWithCustomTables(frame, W, H, Quality, Quality - 10, 1, LibJPEG.TJSAMP_420, _ => output, out _)];
            service._encoder.arithmeticCoding = true;

            byte[]? pixels = null;
            double Ours(byte[] jpeg)
            {
                long start = Stopwatch.GetTimestamp();
                if (!service.BlockingDecode(jpeg, ref pixels, service.LockNumber()).Success) throw new InvalidOperationException("our decode failed");
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            double Reference(byte[] jpeg)
            {
                fixed (byte* p = jpeg)
                {
                    long start = Stopwatch.GetTimestamp();
                    if (ReferenceTurboJpeg.tjDecompress2(reference, (nint)p, new CULong((uint)jpeg.Length), target, W, 0, H,
                            ReferenceTurboJpeg.TJPF_RGBX, ReferenceTurboJpeg.TJFLAG_BOTTOMUP) != 0)
                        throw new InvalidOperationException("the reference decode failed");
                    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            var sides = new (string name, Func<double> run, List<double> times)[]
            {
                ("ours: striped arithmetic, bands in parallel", () => Ours(striped), new()),
                ("reference: striped arithmetic", () => Reference(striped), new()),
                ("ours: arithmetic, one piece", () => Ours(arithmetic), new()),
                ("reference: arithmetic, one piece", () => Reference(arithmetic), new()),
                ("ours: Huffman, one piece", () => Ours(huffman), new()),
                ("reference: Huffman, one piece", () => Reference(huffman), new()),
            };
            for (int warm = 0; warm < 20; warm++) foreach (var side in sides) side.run();
            var order = Enumerable.Range(0, sides.Length).ToArray();
            var random = new Random(5);
            for (int round = 0; round < rounds; round++)
            {
                random.Shuffle(order);
                foreach (int i in order) sides[i].times.Add(sides[i].run());
            }
            Console.WriteLine(FormattableString.Invariant($"1280 x 720, quality {Quality}/{Quality - 10}, 4:2:0, {bands} bands; {rounds} rounds, sides in a new order each round; {Environment.ProcessorCount} cores, machine shared with other work"));
            Console.WriteLine(FormattableString.Invariant($"sizes: striped {striped.Length} B, arithmetic {arithmetic.Length} B, Huffman {huffman.Length} B"));
            double Median(List<double> t) => t.Order().ElementAt(t.Count / 2);
            double P95(List<double> t) => t.Order().ElementAt(Math.Min(t.Count - 1, (int)(t.Count * 0.95)));
            for (int i = 0; i < sides.Length; i += 2)
            {
                var (ours, refs) = (sides[i], sides[i + 1]);
                Console.WriteLine(FormattableString.Invariant(
                    $"{ours.name}: median {Median(ours.times):F2} ms, p95 {P95(ours.times):F2}; {refs.name}: median {Median(refs.times):F2} ms, p95 {P95(refs.times):F2}; ratio {Median(ours.times) / Median(refs.times):F3}"));
            }
            return 0;
        }
        finally
        {
            service.ReleaseCoders();
            ReferenceTurboJpeg.tjDestroy(reference);
            NativeMemory.AlignedFree((void*)frame);
            NativeMemory.AlignedFree((void*)target);
        }
    }
}
