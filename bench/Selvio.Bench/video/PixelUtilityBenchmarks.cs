/*
 * Times native pixel routines on a 1280 x 720 frame, and next to two of them managed versions of
 * the same work. Setup allocates unmanaged buffers that all the benchmarks share, and Cleanup
 * frees them. The resize, the noise filters and the copy read _rgba and leave it unchanged, while
 * _out is the common destination. The two brightness benchmarks work on _out in place, so they
 * start from whatever the previous run left there.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;

namespace SelvioBenchvideo;

/// <summary>
/// The native pixel helpers on a 1280 x 720 frame, with managed vector versions of the two heaviest loops to
/// show which way is faster. Run: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*PixelUtility*'
/// </summary>
public unsafe class PixelUtilityBenchmarks
{
    private const int W = 1280, H = 720;
    private nint _rgba, _out, _y, _u, _v, _small;

    [GlobalSetup]
    public void Setup()
    {
        _rgba = QovClib.QOV_AlignedAlloc(W * H * 4);
        _out = QovClib.QOV_AlignedAlloc(W * H * 4);
        // Half the width and half the height at four bytes a pixel: 640 * 360 * 4 = 921600 bytes.
        _small = QovClib.QOV_AlignedAlloc(W / 2 * H / 2 * 4);
        _y = QovClib.QOV_AlignedAlloc(W * H);
        // 4:2:0 chroma has one sample for each 2 x 2 block of pixels, hence a quarter of the luma
        // size and a stride of W / 2.
        _u = QovClib.QOV_AlignedAlloc(W * H / 4);
        _v = QovClib.QOV_AlignedAlloc(W * H / 4);
        new Random(3).NextBytes(new Span<byte>((void*)_rgba, W * H * 4));
        new Random(4).NextBytes(new Span<byte>((void*)_y, W * H));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var block in new[] { _rgba, _out, _small, _y, _u, _v }) QovClib.QOV_AlignedFree(block);
    }

    /// <summary>
    /// The strides are in bytes: the target row of W / 2 pixels takes W / 2 * 4 = W * 2 bytes.
    /// </summary>
    [Benchmark] public void ResizeBilinearHalf() => QovClib.QOV_SimdResizeBilinear(_rgba, W, H, W * 4, _small, W / 2, H / 2, W * 2, 4);

    [Benchmark] public void Yuv420ToRgba() => QovClib.QOV_SimdYuv420pToRgba(_y, W, _u, W / 2, _v, W / 2, W, H, _out, W * 4, 255);

    [Benchmark] public void ImpulseNoiseFilter() => QovClib.RGBAImpulseNoiseFilter_SIMD(_rgba, _out, W, H);

    [Benchmark] public void BrightnessContrast() => QovClib.BrightnessContrast(W * H, _out, 10, 1.1f);

    [Benchmark] public void Copy() => QovClib.QOV_memcpy(_out, _rgba, W * H * 4);

    /// <summary>The same clamp-to-neighbours filter with 16-byte vectors in managed code.</summary>
    [Benchmark]
    public void ImpulseNoiseFilterManaged()
    {
        byte* input = (byte*)_rgba, output = (byte*)_out;
        int stride = W * 4;
        // The first and last rows lack a neighbour row on one side, so they are copied unfiltered;
        // the loop below does the same for the first and last pixel of each row.
        Buffer.MemoryCopy(input, output, stride, stride);
        Buffer.MemoryCopy(input + (H - 1) * stride, output + (H - 1) * stride, stride, stride);
        for (int row = 1; row < H - 1; row++)
        {
            byte* up = input + (row - 1) * stride, mid = up + stride, down = mid + stride, o = output + row * stride;
            *(uint*)o = *(uint*)mid;
            *(uint*)(o + stride - 4) = *(uint*)(mid + stride - 4);
            int i = 4;
            // i counts bytes, and a step covers four pixels. With a stride of 5120 the vectors run
            // 319 times, from byte 4 up to 5108, and leave 8 bytes, or two pixels, to the scalar
            // loop.
            for (; i + 16 <= stride - 4; i += 16)
            {
                // An offset of 4 bytes reaches the same channel of the adjacent pixel, so each
                // channel, alpha included, is compared only with its own kind.
                var a = Vector128.Load(up + i - 4); var b = Vector128.Load(up + i); var c = Vector128.Load(up + i + 4);
                var d = Vector128.Load(mid + i - 4); var e = Vector128.Load(mid + i + 4);
                var f = Vector128.Load(down + i - 4); var g = Vector128.Load(down + i); var h = Vector128.Load(down + i + 4);
                var lo = Vector128.Min(Vector128.Min(Vector128.Min(a, b), Vector128.Min(c, d)), Vector128.Min(Vector128.Min(e, f), Vector128.Min(g, h)));
                var hi = Vector128.Max(Vector128.Max(Vector128.Max(a, b), Vector128.Max(c, d)), Vector128.Max(Vector128.Max(e, f), Vector128.Max(g, h)));
                // Limits the centre to the range of its eight neighbours: with neighbours from 10
                // to 40, a centre of 200 becomes 40 and one of 25 stays.
                Vector128.Min(Vector128.Max(Vector128.Load(mid + i), lo), hi).Store(o + i);
            }
            for (; i < stride - 4; i++)
            {
                byte lo = Math.Min(Math.Min(Math.Min(up[i - 4], up[i]), Math.Min(up[i + 4], mid[i - 4])), Math.Min(Math.Min(mid[i + 4], down[i - 4]), Math.Min(down[i], down[i + 4])));
                byte hi = Math.Max(Math.Max(Math.Max(up[i - 4], up[i]), Math.Max(up[i + 4], mid[i - 4])), Math.Max(Math.Max(mid[i + 4], down[i - 4]), Math.Max(down[i], down[i + 4])));
                o[i] = Math.Min(Math.Max(mid[i], lo), hi);
            }
        }
    }

    /// <summary>The same table-driven brightness/contrast in managed code.</summary>
    [Benchmark]
    public void BrightnessContrastManaged()
    {
        Span<byte> lut = stackalloc byte[256];
        // Contrast scales around 128, then 10 is added: 128 gives 138, 0 gives about -3 and is
        // clamped to 0, 255 gives about 278 and is clamped to 255.
        for (int i = 0; i < 256; i++) lut[i] = (byte)Math.Clamp((int)MathF.Round((i - 128f) * 1.1f + 128f + 10f), 0, 255);
        var pixels = new Span<byte>((void*)_out, W * H * 4);
        // Steps by whole pixels and skips the fourth byte, so alpha keeps its value.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = lut[pixels[i]];
            pixels[i + 1] = lut[pixels[i + 1]];
            pixels[i + 2] = lut[pixels[i + 2]];
        }
    }
}
