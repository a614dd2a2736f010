using SelvioTests.app;

namespace SelvioTests.video.export;

/// <summary>The recorder's start and stop rules, its messages and its failure paths, in the headless main scene.</summary>
public sealed class VideoRecorderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("selvio-recorder-").FullName;
    readonly SpineHarness _h = new();

    VideoRecorder Recorder => _h.S.Exports.Recorder;

    public void Dispose()
    {
        Recorder.StopRecording();
        VideoRecorder.recording = false;
        _h.Dispose();
        Directory.Delete(_dir, true);
    }

    void Focus(long contextId, ContextType type)
    {
        _h.S.WorkspaceObject.SetActive(true);
        _h.S.Settings.userSettings!.mediaExportRootFolder = _dir;
        _h.S.Workspace.currentSession!.contextManager!.focusedContext = new WorkspaceContext { contextId = contextId, contextType = type };
    }

    [Fact]
    public void Without_a_session_or_content_the_toggle_says_so_and_stays_off()
    {
        Assert.False(Recorder.ToggleRecordingState(true));
        Focus(9, ContextType.Camera);
        _h.S.Workspace.currentSession!.contextManager!.focusedContext = null;
        Assert.False(Recorder.ToggleRecordingState(true));
        Assert.Equal([VideoRecorder.NoSessionText, VideoRecorder.NoContentText], _h.Errors.Select(e => e.Text));
        Assert.Empty(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_recording_that_received_nothing_leaves_no_file_and_announces_no_video()
    {
        Focus(9, ContextType.Camera);
        Assert.True(Recorder.ToggleRecordingState(true));
        Assert.True(VideoRecorder.recording);
        var file = Assert.Single(Directory.GetFiles(_dir, "*.mkv", SearchOption.AllDirectories));
        // Outside a call the recorder holds the microphone for the default session.
        Assert.Single(_h.S.SharedResources.audioInputLinks!.links);
        Assert.False(Recorder.ToggleRecordingState(false));
        Assert.False(File.Exists(file));
        Assert.Contains(VideoRecorder.NothingRecordedText, _h.Notifications.Select(n => n.Text));
        Assert.DoesNotContain(VideoRecorder.SavedText, _h.Notifications.Select(n => n.Text));
        Assert.Empty(_h.S.SharedResources.audioInputLinks!.links);
    }

    [Fact]
    public void A_file_that_cannot_be_created_leaves_the_recording_off_and_the_microphone_unlinked()
    {
        Focus(9, ContextType.Camera);
        var notAFolder = Path.Combine(_dir, "file");
        File.WriteAllText(notAFolder, "");
        _h.S.Settings.userSettings!.mediaExportRootFolder = notAFolder;
        Assert.False(Recorder.ToggleRecordingState(true));
        Assert.StartsWith("Video file create failed, path: " + notAFolder, _h.Errors.Last().Text);
        Assert.Empty(_h.S.SharedResources.audioInputLinks!.links);
        Assert.Null(Recorder.matroskaContainer);
    }

    [Fact]
    public void A_failed_write_stops_the_queues_and_ends_the_recording_with_an_error_not_a_saved_video()
    {
        Focus(9, ContextType.Camera);
        Assert.True(Recorder.ToggleRecordingState(true));
        var frame = ByteBufferPool.GetByteArray(4);
        Recorder.QueueVideo(frame, UnixTime.Milliseconds(), 0, 10); // a frame the writer refuses
        Assert.True(Waiting.Until(() => Recorder.WriteFailure != null, TimeSpan.FromSeconds(10), TimeSpan.Zero), "the write thread did not report the refused frame");
        Recorder.QueueNearEndAudio(ByteBufferPool.GetByteArray(10), UnixTime.Milliseconds());
        lock (Recorder.nearendAudioBuffer) Assert.Empty(Recorder.nearendAudioBuffer);
        _h.Loop.Step();
        Assert.False(VideoRecorder.recording);
        Assert.Contains(_h.Errors, e => e.Text!.StartsWith("Video recording failed, the file may end early: " + _dir));
        Assert.DoesNotContain(VideoRecorder.SavedText, _h.Notifications.Select(n => n.Text));
    }

    /// <summary>
    /// Loop steps in ms: 12 frames/s, and the steps between the captures of a recording that a reader refused, a
    /// fast loop reaching each 50 ms slot a few ms early or late.
    /// </summary>
    public static TheoryData<string, int[]> Loops() => new()
    {
        { "12 frames/s", Enumerable.Repeat(83, 12).ToArray() },
        { "a fast loop", [58, 57, 42, 58, 44, 52, 44, 57, 43, 56, 43, 56, 44, 51, 58, 39, 59, 46, 60, 35, 59, 44, 57, 42, 59, 41, 56, 42, 59, 39] },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Frames_stand_on_the_50_ms_slot_the_clock_reached_so_readers_find_one_a_slot_and_the_video_keeps_pace(string loop, int[] steps)
    {
        Focus(9, ContextType.Camera);
        var now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        _h.Clock.SetWallClock(now, held: true);
        var opus = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
        Opus.opus_encoder_ctl(opus, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS);
        try
        {
            Assert.True(Recorder.ToggleRecordingState(true));
            long start = UnixTime.Milliseconds(), elapsed = 0;
            // The local voice every 60 ms, its first packet opening the file's time line 34 ms in, as in that recording.
            long voiceAt = 34;
            var packet = new byte[1500];
            foreach (var step in steps)
            {
                _h.Clock.SetWallClock(now = now.AddMilliseconds(step), held: true);
                elapsed += step;
                for (; voiceAt <= elapsed; voiceAt += VideoRecorder.OPUSTIMEINMS)
                {
                    int size = Opus.opus_encode_float(opus, new float[960], 960, packet, packet.Length);
                    var frame = ByteBufferPool.GetByteArray(size);
                    Array.Copy(packet, frame.buffer!, size);
                    Recorder.QueueNearEndAudio(frame, start + voiceAt);
                }
                _h.Loop.Step();
                Assert.True(Waiting.Until(() => !Recorder.encoderBusy, TimeSpan.FromSeconds(10), TimeSpan.Zero), "the frame was not encoded");
            }
            // The stop comes as soon as the last frame is queued, often while the write thread is in a pass: the
            // thread still writes it before it lets go.
            Assert.False(Recorder.ToggleRecordingState(false));
        }
        finally
        {
            _h.Clock.SetWallClock(now);
            Opus.opus_encoder_destroy(opus);
        }
        var file = Assert.Single(Directory.GetFiles(_dir, "*.mkv", SearchOption.AllDirectories));
        // A reader that maps the pictures onto its guess of the frame rate (20/s) drops none and finds none going back.
        MediaTools.DecodesCleanly(file);
        var video = MediaTools.PacketTimes(file)[3];
        // Every step of both loops reaches a slot of its own.
        Assert.Equal(steps.Length, video.Count);
        Assert.All(video.Zip(video.Skip(1), (a, b) => b - a), step => Assert.True(step > 0 && step % VideoRecorder.MINPERIOD == 0, loop + ": a step of " + step));
        // Against the clock the video neither shrinks nor stretches: it spans the loop's time less at most two slots.
        long clock = steps.Sum();
        Assert.InRange(video[^1] - video[0], clock - 2 * VideoRecorder.MINPERIOD, clock);
    }

    [Fact]
    public void An_encode_left_out_by_a_stop_keeps_away_from_the_next_recording()
    {
        Focus(9, ContextType.Camera);
        var now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        _h.Clock.SetWallClock(now, held: true);
        // A busy thread pool: the items wait until the test runs them.
        var held = new List<VideoRecorder.EncodeThreadParams>();
        Recorder.queueEncode = held.Add;
        Recorder.encodeWaitMilliseconds = 0;
        try
        {
            void Frame()
            {
                _h.Clock.SetWallClock(now = now.AddMilliseconds(VideoRecorder.MINPERIOD), held: true);
                _h.Loop.Step();
            }
            Assert.True(Recorder.ToggleRecordingState(true));
            Frame();
            var late = Assert.Single(held);
            // The stop gives up waiting for it; the next recording starts with a compressor and frames of its own.
            Assert.False(Recorder.ToggleRecordingState(false));
            Assert.True(Recorder.ToggleRecordingState(true));
            Frame();
            Assert.Equal(2, held.Count);
            Assert.NotSame(late.encoder, held[1].encoder);
            Assert.NotSame(late.image, held[1].image);

            // The late item runs now, beside the new recording's own frame in flight.
            Recorder.VideoEncodeThreadFunc(late);
            Assert.True(Recorder.encoderBusy, "the late item freed the new recording's encoder for a second frame");
            Recorder.VideoEncodeThreadFunc(held[1]);
            Assert.False(Recorder.encoderBusy);
            Assert.False(Recorder.ToggleRecordingState(false));
        }
        finally
        {
            _h.Clock.SetWallClock(now);
        }
        // Only the new recording's frame is in its file; the first recording had none and left no file.
        var file = Assert.Single(Directory.GetFiles(_dir, "*.mkv", SearchOption.AllDirectories));
        Assert.Single(MediaTools.PacketTimes(file)[3]);
    }

    [Fact]
    public void A_focused_context_that_goes_away_stops_the_recording()
    {
        Focus(9, ContextType.Camera);
        Assert.True(Recorder.ToggleRecordingState(true));
        _h.S.Workspace.currentSession!.contextManager!.focusedContext!.contextId = 0;
        _h.Loop.Step();
        Assert.False(VideoRecorder.recording);
    }
}
