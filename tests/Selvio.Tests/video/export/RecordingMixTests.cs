using SelvioTests.app;

namespace SelvioTests.video.export;

/// <summary>
/// How the write thread pairs local frames with played remote blocks for the "Mix" and "Remote" tracks,
/// one pass at a time on real Opus codecs, read back by Debian's ffprobe.
/// </summary>
public sealed class RecordingMixTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("selvio-mix-").FullName;
    readonly SpineHarness _h = new();
    readonly OpusEncoderHandle _opus = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
    readonly VideoRecorder _r;
    readonly MatroskaContainer _w;
    const long T = 1_700_000_000_000;

    public RecordingMixTests()
    {
        _r = _h.S.Exports.Recorder;
        _r.InitOpus();
        Opus.opus_encoder_ctl(_opus, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS);
        _w = new MatroskaContainer(Path.Combine(_dir, "mix.mkv"));
    }

    public void Dispose()
    {
        _w.Close();
        _r.StopRecording();
        Opus.opus_encoder_destroy(_opus);
        _h.Dispose();
        Directory.Delete(_dir, true);
    }

    void Local(long t)
    {
        var pcm = new float[960];
        var packet = new byte[1500];
        int n = Opus.opus_encode_float(_opus, pcm, 960, packet, packet.Length);
        var item = ByteBufferPool.GetByteArray(n);
        Array.Copy(packet, item.buffer!, n);
        lock (_r.nearendAudioBuffer) _r.nearendAudioBuffer.Add(new VideoRecorder.BufferedItemAudio(item, T + t, false));
    }

    void Remote(long t)
    {
        var block = FloatBufferPool.GetFloatArray(960);
        lock (_r.farendAudioBuffer) _r.farendAudioBuffer.Add(new VideoRecorder.BufferedItemAudio(block, T + t, false));
    }

    /// <summary>Packet times (ms from the first written) of the Mix, Local and Remote tracks.</summary>
    Dictionary<int, List<long>> Tracks()
    {
        _w.Close();
        var packets = MediaTools.PacketTimes(_w.filename);
        foreach (var i in new[] { 0, 1, 2 }) packets.TryAdd(i, new List<long>());
        return packets;
    }

    List<long> RemoteQueue()
    {
        lock (_r.farendAudioBuffer) return _r.farendAudioBuffer.Select(a => a.timestamp - T).ToList();
    }

    [Fact]
    public void Without_remote_audio_every_local_frame_is_mixed_with_silence_at_its_own_time()
    {
        Local(0);
        Local(60);
        Local(120);
        _r.WritePass(_w);
        var tracks = Tracks();
        Assert.Equal([0, 60, 120], tracks[1]);
        Assert.Equal(tracks[1], tracks[0]);
        Assert.Equal(tracks[1], tracks[2]);
    }

    [Fact]
    public void Without_local_voice_remote_blocks_are_mixed_with_silence_at_their_time()
    {
        Remote(0);
        Remote(60);
        _r.WritePass(_w);
        var tracks = Tracks();
        Assert.Empty(tracks[1]);
        Assert.Equal([0, 60], tracks[0]);
        Assert.Equal([0, 60], tracks[2]);
    }

    [Theory]
    [InlineData(new long[] { 970, 1030, 1100 }, new long[] { 1030, 1100 })] // equally near: the earlier is used
    [InlineData(new long[] { 950, 980, 1020 }, new long[] { 1020 })]        // blocks before the chosen one are dropped
    [InlineData(new long[] { 1000 }, new long[0])]
    public void A_local_frame_takes_the_nearest_remote_block_and_drops_the_ones_before_it(long[] remotes, long[] left)
    {
        // A first pair at 900 sets the last used remote block, so the next local frame waits for a partner.
        Local(900);
        Remote(900);
        _r.WritePass(_w);
        Local(1000);
        foreach (var t in remotes) Remote(t);
        _r.WritePass(_w);
        Assert.Equal(left, RemoteQueue());
        var tracks = Tracks();
        Assert.Equal([0, 100], tracks[0]);
        Assert.Equal([0, 100], tracks[2]);
    }

    [Fact]
    public void A_local_frame_waits_for_remote_audio_until_201_ms_after_the_last_remote_block()
    {
        Local(0);
        Remote(0);
        _r.WritePass(_w);
        Local(200);
        _r.WritePass(_w);
        lock (_r.nearendAudioBuffer) Assert.Single(_r.nearendAudioBuffer); // written to "Local", waiting for the mix
        Local(260);
        _r.WritePass(_w);
        var tracks = Tracks();
        Assert.Equal([0, 200, 260], tracks[1]);
        Assert.Equal([0, 200, 260], tracks[0]);
    }

    [Fact]
    public void Mix_frames_follow_one_another_even_when_a_local_frame_is_older_than_the_last_remote_one()
    {
        Remote(0);
        _r.WritePass(_w);   // remote alone, mixed with silence at 0
        Local(30);
        Remote(150);
        _r.WritePass(_w);   // the local frame at 30 takes the block at 150; its mix may not start inside the first
        var tracks = Tracks();
        Assert.Equal([0, 60], tracks[0]);
        Assert.Equal([0, 60], tracks[2]);
        Assert.Equal([30], tracks[1]);
    }
}
