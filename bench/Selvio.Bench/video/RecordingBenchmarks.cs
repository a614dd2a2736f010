using BenchmarkDotNet.Attributes;

namespace SelvioBenchvideo;

/// <summary>
/// One second of a call recording as the write thread and the encode item do it: 20 view frames of 1280 x 720
/// compressed by the recorder's own baseline compressor, and the writer's blocks for them and 3 x 17 Opus
/// packets. The recorder's share of a core is the time of one operation per second recorded.
/// Run: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*RecordingBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    private const int W = 1280, H = 720;
    private RecordingJpegCompressor _jpeg = null!;
    private byte[] _frame = null!;
    private ByteBufferItem _encoded;
    private readonly byte[] _packet = new byte[120];
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _jpeg = new RecordingJpegCompressor();
        _frame = new byte[W * H * 4];
        var random = new Random(1);
        for (int i = 0; i < _frame.Length; i += 4)
            (_frame[i], _frame[i + 1], _frame[i + 2], _frame[i + 3]) = ((byte)(i / 5120), (byte)random.Next(40), 120, 255);
        _encoded = _jpeg.Compress(_frame, W, H);
        _file = Path.Combine(Path.GetTempPath(), "selvio-bench-recording.mkv");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _jpeg.Dispose();
        File.Delete(_file);
    }

    [Benchmark]
    public int CompressViewFrames()
    {
        int bytes = 0;
        for (int i = 0; i < 20; i++)
        {
            var item = _jpeg.Compress(_frame, W, H);
            bytes += item.dataLen;
            item.ReleaseToReuse();
        }
        return bytes;
    }

    [Benchmark]
    public long WriteOneSecond()
    {
        var writer = new MatroskaContainer(_file);
        const long t0 = 1_700_000_000_000;
        for (int ms = 0; ms < 1000; ms += 50)
        {
            writer.WriteVideoFrame(_encoded, W, H, t0 + ms);
            if (ms % 60 < 50)
                for (int track = 0; track < 3; track++) writer.WriteAudioFrame(_packet, _packet.Length, track, t0 + ms);
        }
        writer.Close();
        return new FileInfo(_file).Length;
    }
}
