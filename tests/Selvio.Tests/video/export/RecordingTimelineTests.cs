using SelvioTests.app;

namespace SelvioTests.video.export;

/// <summary>
/// A recording's time line on a loaded machine: the voice encoder's and the audio output's threads hand their
/// frames over late and several at once, the played audio starts late, and the write thread gets the processor
/// only now and then. Whatever the load, every track's frames follow one another in the file (Debian's ffmpeg
/// decodes it all without a complaint), and the tracks keep to the clock within one video frame.
/// </summary>
public sealed class RecordingTimelineTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("selvio-timeline-").FullName;
    readonly SpineHarness _h = new();
    readonly OpusEncoderHandle _opus = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
    readonly VideoRecorder _r;
    readonly MatroskaContainer _w;
    const long T = 1_700_000_000_000;
    const int Seconds = 6;

    public RecordingTimelineTests()
    {
        _r = _h.S.Exports.Recorder;
        _r.InitOpus();
        Opus.opus_encoder_ctl(_opus, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS);
        _w = new MatroskaContainer(Path.Combine(_dir, "loaded.mkv"));
        // A recording under way whose write thread has not had the processor yet: the test runs its passes.
        _r.matroskaContainer = _w;
        _r.writeThread = new Thread(() => { });
        _r.threadRunning = true;
    }

    public void Dispose()
    {
        _r.threadRunning = false;
        _r.matroskaContainer = null;
        _r.writeThread = null;
        _w.Close();
        _r.StopRecording();
        Opus.opus_encoder_destroy(_opus);
        _h.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A small picture from the recorder's own compressor, so that the video track decodes too.</summary>
    static byte[] Picture()
    {
        using var jpeg = new RecordingJpegCompressor();
        var pixels = new byte[64 * 48 * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 3]) = (200, 255);
        var item = jpeg.Compress(pixels, 64, 48);
        var bytes = item.buffer.AsSpan(0, item.dataLen).ToArray();
        item.ReleaseToReuse();
        return bytes;
    }

    ByteBufferItem Voice()
    {
        var packet = new byte[1500];
        int n = Opus.opus_encode_float(_opus, new float[960], 960, packet, packet.Length);
        var item = ByteBufferPool.GetByteArray(n);
        Array.Copy(packet, item.buffer!, n);
        return item;
    }

    /// <summary>
    /// When a frame that is complete at <paramref name="ready"/> (ms into the call) is handed over: at once on a
    /// quiet machine; on a loaded one its thread wakes late and hands over what piled up meanwhile in one go.
    /// </summary>
    public delegate long HandOver(long ready);

    static HandOver Quiet => t => t;

    /// <summary>
    /// From a second into the call on, the thread gets the processor every <paramref name="every"/> ms, and once
    /// not for <paramref name="stall"/> ms.
    /// </summary>
    static HandOver Starved(int every, int stallAt, int stall) => t =>
    {
        if (t < 1000) return t;
        if (t >= stallAt && t < stallAt + stall) return stallAt + stall;
        return (t + every - 1) / every * every;
    };

    public static TheoryData<string, int, int, int, int> Loads => new()
    {
        // name, voice thread's turn (ms), output thread's turn (ms), write thread's turn (ms), played audio's late start (ms)
        { "quiet", 1, 1, 60, 0 },
        { "voice and output threads starved", 170, 130, 60, 0 },
        { "write thread starved, played audio late", 1, 1, 1700, 700 },
        { "everything starved", 190, 250, 900, 400 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Every_tracks_frames_follow_one_another_and_the_tracks_keep_within_one_video_frame_of_the_clock(
        string load, int voiceTurn, int outputTurn, int writeTurn, int playedLate)
    {
        var picture = Picture();
        HandOver voice = voiceTurn == 1 ? Quiet : Starved(voiceTurn, 2000, 600);
        HandOver output = outputTurn == 1 ? Quiet : Starved(outputTurn, 3300, 450);
        // What each track's frames stand for: the start of their sound or the moment of the picture (ms into the call).
        var truth = new Dictionary<int, List<long>> { [0] = [], [1] = [], [2] = [], [3] = [] };
        var events = new List<(long At, int Order, Action Act)>();
        for (long start = 0; start + 60 <= Seconds * 1000; start += 60)
        {
            long s = start;
            events.Add((voice(s + 60), 0, () => _r.QueueNearEndAudio(Voice(), T + voice(s + 60))));
            truth[1].Add(s);
            if (s >= playedLate)
            {
                events.Add((output(s + 60), 1, () => _r.QueueFarEndAudio(FloatBufferPool.GetFloatArray(960), T + output(s + 60))));
            }
        }
        // The pictures on the 50 ms slots, each captured somewhere in its slot and encoded at once.
        for (long slot = 0; slot < Seconds * 1000; slot += 50)
        {
            long s = slot;
            events.Add((s + 20, 2, () =>
            {
                var item = ByteBufferPool.GetByteArray(picture.Length);
                Array.Copy(picture, item.buffer!, picture.Length);
                _r.QueueVideo(item, T + s, 64, 48);
            }));
            truth[3].Add(s);
        }
        for (long t = writeTurn; t < Seconds * 1000 + 2000; t += writeTurn) events.Add((t, 3, () => _r.WritePass(_w)));
        foreach (var (_, _, act) in events.OrderBy(e => e.At).ThenBy(e => e.Order)) act();
        _r.WritePass(_w);
        _w.Close();

        MediaTools.DecodesCleanly(_w.filename);
        var tracks = MediaTools.PacketTimes(_w.filename);
        Assert.Equal(truth[1].Count, tracks[1].Count);
        Assert.Equal(truth[3].Count, tracks[3].Count);
        foreach (var (track, times) in tracks)
        {
            int least = track == 3 ? 1 : AudioTimeline.FrameMilliseconds;
            Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), step => Assert.True(step >= least, $"{load}: track {track} steps {step} ms"));
        }

        // The file's time line starts at its earliest frame; the local voice and the pictures both begin at 0 ms
        // into the call. Each frame's distance from what it stands for, per track, and how far apart the tracks run.
        long Offset(int track, int i) => tracks[track][i] - truth[track][i] - (tracks[3][0] - truth[3][0]);
        var local = Enumerable.Range(0, tracks[1].Count).Select(i => Offset(1, i)).ToList();
        var video = Enumerable.Range(0, tracks[3].Count).Select(i => Offset(3, i)).ToList();
        Assert.All(video, o => Assert.Equal(0, o));
        var spread = local.Max() - local.Min();
        var worst = local.Max(o => Math.Abs(o));
        Console.WriteLine($"{load}: local voice {local.Min()}..{local.Max()} ms from its sound, pictures on their slots; mix and remote {tracks[0].Count} and {tracks[2].Count} frames");
        Assert.True(worst < VideoRecorder.MINPERIOD, $"{load}: the local voice runs {worst} ms off the pictures ({local.Min()}..{local.Max()})");
        Assert.True(spread < VideoRecorder.MINPERIOD, $"{load}: the local voice wanders {spread} ms");
        // The mix carries each local frame at its time (those of the last 201 ms may still wait for played audio).
        var mixed = tracks[1].Count(t => tracks[0].Any(m => Math.Abs(m - t) < VideoRecorder.MINPERIOD));
        Assert.True(mixed >= tracks[1].Count - 4, $"{load}: {mixed} of {tracks[1].Count} local frames in the mix at their time");
    }
}
