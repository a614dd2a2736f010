using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace SelvioBenchvideo;

/// <summary>
/// Our decodes of a 1280 x 720 frame against the platform's TurboJPEG on the very same bytes, the sides taking
/// turns round by round so that the load of a shared machine falls on both alike:
/// dotnet run -c Release --project bench/Selvio.Bench -- --jpeg-ratio [rounds [bands]]
/// The frames: the camera's striped arithmetic frame (bands joined at restart markers, as sent), the same
/// picture arithmetic-coded in one piece, and Huffman-coded in one piece; and our shim called alone on the
/// Huffman frame, into the reference's 64-byte aligned native memory and into a managed array as the service
/// decodes. Prints each side's median and p95 wall time and the ratio of the medians of each pair.
/// On the shared 15-core build machine, 150-300 rounds: striped arithmetic in the 12 bands that 14 cores give
/// 3.47-3.54 ms (p95 4.6-7.0) at load average 3-6, 3.9-6.4 ms at load 12-36, against 22-31 ms for the reference;
/// in 8 bands 4.65-5.55 ms at load 3-5. Arithmetic in one piece 0.95-1.06x, Huffman 1.04-1.08x; our shim alone
/// 0.96-0.99x of the reference. Into a managed array our shim is 1.04-1.08x slower than into aligned native
/// memory, and a managed array whose data starts on a cache line is as fast as that memory (3.77-3.96 against
/// 3.74-3.95 ms) while one 16 bytes off is 1.04-1.05x slower: the service's gap is where its callers' pixel
/// arrays happen to start, which the heap decides.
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
        nint shim = OurJpegShim.tjInitDecompress_QOV();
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
            var managedTarget = new byte[W * H * 4];
            // Two managed arrays that differ only in where their data starts against a cache line.
            byte[] misaligned = PinnedArrayAt(W * H * 4, 16), aligned = PinnedArrayAt(W * H * 4, 0);
            double Shim(byte[] jpeg, bool managed, byte[]? into = null)
            {
                fixed (byte* p = jpeg)
                fixed (byte* m = into ?? managedTarget)
                {
                    long start = Stopwatch.GetTimestamp();
                    if (OurJpegShim.tjDecompress2_QOV(shim, (nint)p, (uint)jpeg.Length, managed ? (nint)m : target, W, 0, H, LibJPEG.TJPF_RGBA, LibJPEG.TJFLAG_BOTTOMUP) != 0)
                        throw new InvalidOperationException("the shim's decode failed");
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
                // Our shim alone, into the same native memory as the reference: what the service adds shows apart.
                ("our shim alone: Huffman, one piece", () => Shim(huffman, false), new()),
                ("reference: Huffman, one piece (again)", () => Reference(huffman), new()),
                ("our shim alone into a managed array: Huffman, one piece", () => Shim(huffman, true), new()),
                ("our shim alone into native memory", () => Shim(huffman, false), new()),
                ("our shim alone into a managed array 16 bytes off a cache line", () => Shim(huffman, true, misaligned), new()),
                ("into one on a cache line", () => Shim(huffman, true, aligned), new()),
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
            fixed (byte* plain = managedTarget)
                Console.WriteLine(FormattableString.Invariant($"the service's kind of managed array starts {(nint)plain % 64} bytes into a cache line here"));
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
            OurJpegShim.tjDestroy_QOV(shim);
            NativeMemory.AlignedFree((void*)frame);
            NativeMemory.AlignedFree((void*)target);
        }
    }

    /// <summary>
    /// A pinned array whose data starts <paramref name="offset"/> bytes into a 64-byte line. The heap decides
    /// where an array goes; successive large arrays fall at different offsets, so a few tries find one.
    /// </summary>
    private static byte[] PinnedArrayAt(int length, int offset)
    {
        for (int i = 0; i < 64; i++)
        {
            var array = GC.AllocateUninitializedArray<byte>(length, pinned: true);
            fixed (byte* data = array)
                if ((nint)data % 64 == offset) return array;
        }
        throw new InvalidOperationException($"no array at offset {offset} in 64 tries");
    }
}
