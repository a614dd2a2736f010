using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace SelvioBenchvideo;

/// <summary>
/// The capture path of one 1280 x 720 camera frame after the backend delivered it: copy into the work buffer,
/// resample to the profile size, impulse filter, brightness and contrast, encode at the steered quality
/// (arithmetic coding, as sent) and decode back for the local view. CPU per second of capture at a rate is
/// this time times the rate (15 frames/s: time x 1.5 % of a core per ms; 30 frames/s: x 3 %).
/// Run: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*CaptureBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public unsafe class CaptureBenchmarks
{
    internal const int W = 1280, H = 720;
    private ImageEncoderDecoder _service = null!;
    private CameraCapture _capture = null!;
    private EncodeThreadData[] _buffers = null!;
    private byte[] _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _service = new ImageEncoderDecoder();
        _service.CreateCoders();
        ImageEncoderDecoder.instance = _service;
        _capture = new SceneObject("capture").AddComponent<CameraCapture>();
        _buffers = new[] { new EncodeThreadData(0, W, H, 0, false), new EncodeThreadData(1, W, H, 0, false) };
        CameraCapture.AllocWorkBuffers(_buffers[0], W, H);
        _frame = CameraFrame();
        Encode();
        Console.WriteLine($"// {_buffers[0].jpgwidth}x{_buffers[0].jpgheight}, {_buffers[0].jpgbuf.Length} B at quality {_capture.jpegQuality}");
    }

    [GlobalCleanup]
    public void Cleanup() => _service.ReleaseCoders();

    [Benchmark]
    public int Encode() => RunFrame(_capture, _buffers, _frame);

    /// <summary>One frame through the path as the capture loop hands it over; returns the JPEG's length.</summary>
    internal static int RunFrame(CameraCapture capture, EncodeThreadData[] buffers, byte[] frame)
    {
        var tdata = buffers[0];
        tdata.jpgbuf.ReleaseToReuse();
        Marshal.Copy(frame, 0, tdata.inputBuffer, frame.Length);
        tdata.rawWidth = W;
        tdata.rawHeight = H;
        tdata.frameNumber++;
        tdata.bufferStatus = BufferStatus.BUFFER_BUSY;
        capture.EncodeThreadFunc(tdata, buffers);
        return tdata.jpgbuf.Length;
    }

    /// <summary>A 1280 x 720 RGBA camera-like frame: gradients, a chequer of hard edges and noise.</summary>
    internal static byte[] CameraFrame()
    {
        var frame = new byte[W * H * 4];
        var random = new Random(1);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                frame[i] = (byte)(x * 255 / W);
                frame[i + 1] = (byte)(y * 255 / H);
                frame[i + 2] = (byte)(((x / 40 + y / 40) & 1) * 200 + random.Next(30));
                frame[i + 3] = 255;
            }
        return frame;
    }
}
