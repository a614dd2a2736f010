/*
 * Runs the whole main scene offscreen with simulated keys and checks the files it exports. A
 * FrameProbe in the scene acts as the script: by frame number it shows a picture, presses and
 * releases keys, feeds audio while the recorder runs, then clicks the toggle and quits. The
 * assertions follow once DesktopHost.Run has returned, using pixels and counts the script left in
 * local variables. The scene, the input source and the recording flag are static state, so the
 * constructor and Dispose reset them around the test.
 */
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using SelvioTests.app;
using SelvioTests.video;

namespace SelvioTests.video.export;

/// <summary>
/// The media exports through the main scene, drawn by the MonoGame backend offscreen: Control+C saves the
/// focused view as a PNG with the view's exact pixels, and Control+R and the bottom row's record toggle record the view
/// with three voice tracks into a file that Debian's readers play.
/// </summary>
public sealed class MediaExportSceneTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("selvio-exports-").FullName;
    readonly UserMessages _shown;
    List<string> _messages => _shown.Texts;

    /// <summary>
    /// The statics are reset before the message collector is created, so it starts on a clean
    /// scene.
    /// </summary>
    public MediaExportSceneTests()
    {
        SpineHarness.ResetStatics();
        _shown = new();
    }

    public void Dispose()
    {
        _shown.Dispose();
        // The flag is static: a test that failed in mid-recording would otherwise leave it set for
        // the next one.
        VideoRecorder.recording = false;
        Input.SetSource(null);
        // The scene goes with the test: left standing, its start-up manager said "not connected" in the next
        // test's first clearing of the scene.
        SpineHarness.ResetStatics();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Row 0 is the bottom of the picture, so y &gt;= h / 2 is the upper half. Four different
    /// colours make a flipped or mirrored export show up in the corner checks.
    /// </summary>
    static byte[] Quadrants(int w, int h)
    {
        // Red | blue over black | white as seen, bottom row first as the coders take pixels.
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = y >= h / 2 ? (x < w / 2 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255)) : (x < w / 2 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255));
                pixels[i + 3] = 255;
            }
        return pixels;
    }

    /// <summary>
    /// Keys count as held in each snapshot until Held is cleared, so the script must release them
    /// itself.
    /// </summary>
    sealed class Keys : IInputSource
    {
        public readonly HashSet<KeyCode> Held = new();
        public void Fill(InputSnapshot snapshot) => snapshot.KeysHeld.UnionWith(Held);
    }

    sealed class FrameProbe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);
    }

    /// <summary>
    /// Decodes one frame to raw RGBA, top row first. The select arguments come after the input, so
    /// they act as output options, such as the -map that picks the video track.
    /// </summary>
    static byte[] Rgba(string file, params string[] select)
    {
        var args = new List<string> { "-v", "error", "-nostdin", "-i", file };
        args.AddRange(select);
        args.AddRange(["-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        using var ms = new MemoryStream();
        // Both pipes are read while ffmpeg runs; if one filled up, ffmpeg would block and never
        // exit.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ffmpeg"); }
        // The process can exit before the last bytes are copied, so the copy is awaited before the
        // array is taken.
        copy.Wait(10_000);
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err.Result);
        return ms.ToArray();
    }

    static (int, int, int) At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Allows 48 steps per channel for JPEG loss and colour conversion: red 255 passes down to 207,
    /// still far from any other quadrant's colour.
    /// </summary>
    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 48 && Math.Abs(expected.G - actual.G) <= 48 && Math.Abs(expected.B - actual.B) <= 48,
            $"{where}: expected about {expected}, got {actual}");

    [Fact]
    public void The_screenshot_key_and_the_record_toggle_export_the_focused_view()
    {
        using var jpeg = new JpegServiceFixture();
        var encoded = jpeg.Encode(Quadrants(640, 480), 640, 480, 95, 95)!;
        byte[]? shown = null;
        int sw = 0, sh = 0, queuedLocal = 0;
        var keys = new Keys();
        var opus = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
        Opus.opus_encoder_ctl(opus, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS);
        var packet = new byte[1500];
        var pcm = new float[960];
        // Zero means not started. It also makes the first audio frame due at once, since now - 0
        // is far above 60.
        long recordFrom = 0, lastAudio = 0;
        MainScene? scene = null;
        // Blocks until Application.Quit and returns its code; the script below runs inside this
        // call.
        var exit = DesktopHost.Run(loop =>
        {
            var s = scene = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
            // Sends the exports to the test's own folder, which the file searches below rely on.
            s.Settings.userSettings!.mediaExportRootFolder = _dir;
            Input.SetSource(keys);
            s.WorkspaceObject.SetActive(true);
            var context = new WorkspaceContext { contextId = 9, contextType = ContextType.Camera };
            var renderer = s.Render.CreateRenderer(context);
            context.backgroundDisplayManager.Set(jpeg.Service.DecodeBytesToTexture2D(encoded, LibJPEG.TJPF_RGBA), default, new BackgroundMetadata(), false);
            s.Workspace.currentSession!.contextManager!.focusedContext = context;
            s.Render.SessionViewPort!.LinkToWorkspaceContext(context, true);
            renderer.RequestUpdate();
            var probe = s.Root.AddComponent<FrameProbe>();
            probe.OnFrame = n =>
            {
                if (n == 6)
                {
                    // The pixels are read before the keys go down, so they show the view as it was
                    // just ahead of the screenshot.
                    shown = MonoGameSceneBackend.ReadPixels(renderer.renderTexture!);
                    (sw, sh) = (renderer.renderTexture!.Width, renderer.renderTexture.Height);
                    keys.Held.UnionWith([KeyCode.LeftControl, KeyCode.C]);
                }
                // The keys are released for two frames, so that Control+R arrives as a new press
                // without C still held.
                if (n == 8) keys.Held.Clear();
                // Control+R starts the recording; a click on the record toggle ends it.
                if (n == 10) keys.Held.UnionWith([KeyCode.LeftControl, KeyCode.R]);
                if (n == 12) keys.Held.Clear();
                // Audio is fed only while the recorder reports that it is running, so each queued
                // frame belongs to the recording and can be counted.
                if (n <= 10 || !VideoRecorder.recording) return;
                long now = UnixTime.Milliseconds();
                if (recordFrom == 0) recordFrom = now;
                // Paced by the wall clock to match the 60 ms that each frame holds. The gap may be
                // longer when frames are slow to draw, so the test counts what it queues and
                // expects no fixed number.
                if (now - lastAudio >= 60)
                {
                    lastAudio = now;
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(i * 0.17f);
                    int size = Opus.opus_encode_float(opus, pcm, 960, packet, packet.Length);
                    // A fresh pooled buffer for each frame, because packet and pcm are overwritten
                    // by the next one. The local voice is queued as an Opus packet, the remote one
                    // as plain samples.
                    var local = ByteBufferPool.GetByteArray(size);
                    Array.Copy(packet, local.buffer!, size);
                    VideoRecorder.instance!.QueueNearEndAudio(local, now);
                    queuedLocal++;
                    var remote = FloatBufferPool.GetFloatArray(960);
                    Array.Copy(pcm, remote.buffer!, 960);
                    VideoRecorder.instance.QueueFarEndAudio(remote, now);
                }
                if (now - recordFrom > 1500)
                {
                    // Ends the recording through the same toggle a user clicks, then quits with a
                    // code that the test looks for.
                    s.Shell.RecordToggle.OnPointerClick(new Engine.UI.PointerEventData());
                    Application.Quit(5);
                }
            };
        }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });
        Opus.opus_encoder_destroy(opus);

        // Code 5 proves the script got to its end, and the run did not stop for another reason.
        Assert.Equal(5, exit);
        Assert.False(VideoRecorder.recording);
        Assert.False(scene!.Shell.RecordToggle.IsOn);

        // The screenshot holds the focused view's pixels exactly.
        var png = Assert.Single(Directory.GetFiles(_dir, "*.png", SearchOption.AllDirectories));
        Assert.Contains("/Images/MEDIA-", png);
        // PNG loses nothing, so the comparison can be exact, unlike the recorded picture's.
        Assert.Equal(shown!, Rgba(png));
        Near((255, 0, 0), At(shown!, sw, 40, 40), "top-left of the view");
        Assert.Contains(CaptureScreenshot.ExportedText, _messages);

        // The recording: three Opus tracks and the view as Motion-JPEG, all decodable.
        var video = Assert.Single(Directory.GetFiles(_dir, "*.mkv", SearchOption.AllDirectories));
        Assert.Contains("/Videos/MEDIA-", video);
        Assert.Equal(
            [VideoRecorder.StartedText, VideoRecorder.CompletedText, VideoRecorder.SavedText + "\n" + string.Format(VideoRecorder.FileText, video)],
            _messages.Where(m => m.Contains("Video") || m.StartsWith("File")).ToList());
        var (code, info, err) = MediaTools.Run("mkvinfo", video);
        Assert.True(code == 0, info + err);
        Assert.Equal(3, info.Split("Codec ID: A_OPUS").Length - 1);
        Assert.Contains("Codec ID: V_MJPEG", info);
        Assert.Equal(0, MediaTools.Run("ffprobe", "-v", "error", "-show_streams", video).Code);
        Assert.Equal([("opus", "audio", "Mix"), ("opus", "audio", "Local"), ("opus", "audio", "Remote"), ("mjpeg", "video", "")], MediaTools.Streams(video));
        var packets = MediaTools.PacketTimes(video);
        // Every queued local packet must be written. The mix and remote tracks depend on how
        // blocks were paired at the start and end, so their counts may differ slightly.
        Assert.Equal(queuedLocal, packets[1].Count);
        Assert.InRange(packets[0].Count, queuedLocal - 2, queuedLocal + 1);
        Assert.InRange(packets[2].Count, queuedLocal - 2, queuedLocal + 1);
        Assert.InRange(packets[3].Count, 8, 40);
        MediaTools.DecodesCleanly(video);
        var first = Rgba(video, "-map", "0:v");
        // The width is worked out from the length, assuming 480 rows; the next line confirms 640 x
        // 480.
        int width = first.Length / 4 / 480;
        Assert.Equal(640 * 480 * 4, first.Length);
        Near((255, 0, 0), At(first, width, 40, 40), "recorded top-left");
        Near((255, 255, 255), At(first, width, 600, 440), "recorded bottom-right");
    }
}
