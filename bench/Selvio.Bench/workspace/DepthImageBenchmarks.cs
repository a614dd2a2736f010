using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Platform.AR;

namespace SelvioBench.workspace;

/// <summary>
/// The depth record of one AR frame: packing the environment depth (companding, halving above 319 x 239,
/// grey JPEG on the second encoder) as the AR camera does for every frame with depth, and unpacking it as a
/// viewer does once per shown frame. A tilted surface from 0.8 m to 4 m with a few holes.
/// Run: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*DepthImageBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class DepthImageBenchmarks
{
    [Params(160, 640)]
    public int Width;

    private ImageEncoderDecoder _service = null!;
    private ArCpuImage _map = null!;
    private ByteBufferItem _packed;
    private ushort[]? _reused;

    [GlobalSetup]
    public void Setup()
    {
        _service = new ImageEncoderDecoder();
        _service.CreateCoders();
        ImageEncoderDecoder.instance = _service;
        int w = Width, h = Width * 3 / 4;
        _map = new ArCpuImage(w, h, ArCpuImageFormat.DepthFloat32, 1, w * h * 4, [new(0, w * 4, 4, w * h * 4)]);
        var values = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                values[y * w + x] = (x * 7 + y * 13) % 97 == 0 ? 0 : 0.8f + 3.2f * (x + y) / (w + h);
        Marshal.Copy(values, 0, _map.GetPlane(0).Address, values.Length);
        _packed = DepthImage.PackDepth(_map);
        Console.WriteLine($"// {w}x{h} map packs to {_packed.dataLen} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _map.Dispose();
        _service.ReleaseCoders();
    }

    [Benchmark]
    public int Pack()
    {
        var packed = DepthImage.PackDepth(_map);
        int length = packed.dataLen;
        packed.ReleaseToReuse();
        return length;
    }

    [Benchmark]
    public int Unpack() => DepthImage.UnpackDepth(_packed, ref _reused)!.width;
}
