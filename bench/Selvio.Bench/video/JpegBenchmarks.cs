/*
 * Times encoding and decoding of one synthetic frame by the service's coder and by the reference
 * TurboJPEG library. Setup draws the frame, then runs three of the encode benchmarks once to get
 * the JPEG bytes that the decode benchmarks read, so the coders and the frame must exist before
 * those calls. The service's encodes share one output buffer and one encoder whose coding mode is
 * a mutable flag, so the one-piece encodes set the mode themselves. CameraFrame also draws the
 * picture for JpegRatioMeasurement.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace SelvioBenchvideo;

/// <summary>
/// One 1280 x 720 camera-like frame (RGBA, bottom row first, 4:2:0, Annex K tables at quality 75, fast DCT):
/// our coder through the JPEG service next to the platform's TurboJPEG on the same frame.
/// Run: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*JpegBenchmarks*' --job short
/// Encode on the shared build machine: arithmetic 8.8 ms in one piece, 2.7 ms in four bands; baseline 2.2 ms.
/// </summary>
[MemoryDiagnoser]
public unsafe class JpegBenchmarks
{
    /// <summary>
    /// JpegRatioMeasurement declares its own W and H for the buffer it hands to CameraFrame, so the
    /// sizes in both classes must change together.
    /// </summary>
    private const int W = 1280, H = 720, Quality = 75;
    private ImageEncoderDecoder _service = null!;
    private nint _frame;
    private byte[] _output = new byte[W * H * 4];
    private byte[] _arithmeticJpeg = null!, _baselineJpeg = null!;
    private byte[]? _pixels;
    private nint _refCompressor, _refDecompressor, _refBlock, _refPixels, _refJpeg;
    private int _refJpegLength;

    [GlobalSetup]
    public void Setup()
    {
        _service = new ImageEncoderDecoder();
        _service.CreateCoders();
        _frame = (nint)NativeMemory.AlignedAlloc(W * H * 4, 64);
        CameraFrame(new Span<byte>((void*)_frame, W * H * 4));
        // A range on an array makes a copy, which keeps this JPEG intact when the next encode
        // overwrites _output.
        _arithmeticJpeg = _output[..EncodeArithmetic()];
        _baselineJpeg = _output[..EncodeBaseline()];

        _refCompressor = ReferenceTurboJpeg.tjInitCompress();
        _refDecompressor = ReferenceTurboJpeg.tjInitDecompress();
        // tjBufSize gives the upper bound for a JPEG of these dimensions; ReferenceEncode forbids
        // reallocation, so the block must hold that much from the start.
        _refBlock = ReferenceTurboJpeg.tjAlloc((int)ReferenceTurboJpeg.tjBufSize(W, H, ReferenceTurboJpeg.TJSAMP_420).Value);
        _refPixels = (nint)NativeMemory.AlignedAlloc(W * H * 4, 64);
        _refJpegLength = ReferenceEncode();
        // The decode input gets its own block of the exact size because ReferenceEncode writes
        // into _refBlock on each run.
        _refJpeg = (nint)NativeMemory.Alloc((nuint)_refJpegLength);
        Buffer.MemoryCopy((void*)_refBlock, (void*)_refJpeg, _refJpegLength, _refJpegLength);
        Console.WriteLine($"// sizes: arithmetic {_arithmeticJpeg.Length} B, ours baseline {_baselineJpeg.Length} B, reference {_refJpegLength} B");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.ReleaseCoders();
        // Each block goes back through the counterpart of its allocator: AlignedFree, Free and
        // tjFree are not interchangeable.
        NativeMemory.AlignedFree((void*)_frame);
        NativeMemory.AlignedFree((void*)_refPixels);
        NativeMemory.Free((void*)_refJpeg);
        ReferenceTurboJpeg.tjFree(_refBlock);
        ReferenceTurboJpeg.tjDestroy(_refCompressor);
        ReferenceTurboJpeg.tjDestroy(_refDecompressor);
    }

    internal static void CameraFrame(Span<byte> pixels)
    {
        var random = new Random(1);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // One noise value from -5 to 5 serves all three colours of the pixel, and the
                // fixed seed makes the picture the same in every run.
                int i = (y * W + x) * 4, n = random.Next(-5, 6);
                bool box = x > 300 && x < 700 && y > 200 && y < 500;
                // Outside the box red is an integer ramp: at x = 640 it is 40 + 160 * 640 / 1280 =
                // 120 before noise.
                pixels[i] = (byte)Math.Clamp((box ? 210 : 40 + 160 * x / W) + n, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp((box ? 70 : 30 + 180 * y / H) + n, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp((int)(110 + 60 * Math.Sin(x / 23.0) * Math.Cos(y / 31.0)) + n, 0, 255);
                pixels[i + 3] = 255;
            }
    }

    [Benchmark(Description = "ours: encode, arithmetic")]
    public int EncodeArithmetic()
    {
        _service._encoder!.arithmeticCoding = true;
        return _service.BlockingEncodeWithCustomTables(_frame, W, H, Quality, Quality, 0, LibJPEG.TJSAMP_420,
            _ => _output, out _);
    }

    [Benchmark(Description = "ours: encode, arithmetic, in bands on several cores")]
    public int EncodeArithmeticStriped() =>
        _service.BlockingEncodeStriped(_frame, W, H, Quality, Quality, 0, LibJPEG.TJSAMP_420, _ => _output, out _);

    [Benchmark(Description = "ours: encode, baseline")]
    public int EncodeBaseline()
    {
        // The encoder is shared, so the finally block puts arithmetic mode back even when the
        // encode throws.
        _service._encoder!.arithmeticCoding = false;
        try
        {
            return _service.BlockingEncodeWithCustomTables(_frame, W, H, Quality, Quality, 0, LibJPEG.TJSAMP_420,
                _ => _output, out _);
        }
        finally
        {
            _service._encoder.arithmeticCoding = true;
        }
    }

    [Benchmark(Description = "reference: encode, baseline")]
    public int ReferenceEncode()
    {
        CULong size = new((uint)ReferenceTurboJpeg.tjBufSize(W, H, ReferenceTurboJpeg.TJSAMP_420).Value);
        ReferenceTurboJpeg.tjCompress2(_refCompressor, _frame, W, 0, H, ReferenceTurboJpeg.TJPF_RGBX, ref _refBlock,
            ref size, ReferenceTurboJpeg.TJSAMP_420, Quality,
            ReferenceTurboJpeg.TJFLAG_BOTTOMUP | ReferenceTurboJpeg.TJFLAG_FASTDCT | ReferenceTurboJpeg.TJFLAG_NOREALLOC);
        return (int)size.Value;
    }

    [Benchmark(Description = "ours: decode, arithmetic")]
    public int DecodeArithmetic() => _service.BlockingDecode(_arithmeticJpeg, ref _pixels, _service.LockNumber()).Width;

    [Benchmark(Description = "ours: decode, baseline")]
    public int DecodeBaseline() => _service.BlockingDecode(_baselineJpeg, ref _pixels, _service.LockNumber()).Width;

    /// <summary>
    /// Returns the library's status, 0 on success, where the service's decodes return the width.
    /// </summary>
    [Benchmark(Description = "reference: decode, baseline")]
    public int ReferenceDecode() =>
        ReferenceTurboJpeg.tjDecompress2(_refDecompressor, _refJpeg, new CULong((uint)_refJpegLength), _refPixels, W, 0, H,
            ReferenceTurboJpeg.TJPF_RGBX, ReferenceTurboJpeg.TJFLAG_BOTTOMUP);
}
