/*
 * Checks the rules of CameraCapture by calling its methods directly and comparing the numbers that
 * come out. The constructor builds a new capture for each test, with its own manual clock and a
 * settings tree. The pacing tests go through RecordAt, which moves the clock and then records a
 * capture, and afterwards ask IsCaptureTime or CaptureDue about a chosen moment. Some state is
 * static, such as Settings.instance, Utilities.instance, the video reset flag and arZoom, so the
 * code that changes it also puts it back for later tests.
 */
using Engine;
using QOV;

namespace SelvioTests.video;

/// <summary>The capture's pacing, slow-down, bitrate steering, crop size and repeated-frame rules, on the manual clock.</summary>
public sealed class CaptureRulesTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly CameraCapture _capture;
    private readonly Settings _settings;

    public CaptureRulesTests()
    {
        _loop = new EngineLoop(_clock);
        _settings = new SceneObject("Settings").AddComponent<Settings>();
        _settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        _settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        var obj = new SceneObject("Capture");
        // The object is switched off before the capture is added, so the component sits on an
        // inactive object and the tests call its methods themselves.
        obj.SetActive(false);
        _capture = obj.AddComponent<CameraCapture>();
    }

    public void Dispose()
    {
        // The scene object and the static settings instance would outlive this test object, so
        // both are removed here.
        SceneObject.DestroyImmediate(_capture.Owner);
        Settings.instance = null;
    }

    [Theory]
    [InlineData(false, ImageQualityState.High, 33.333)]
    [InlineData(true, ImageQualityState.High, 100.0 / 1.5)]
    [InlineData(true, ImageQualityState.Low, 1000.0 / 15)]
    [InlineData(true, ImageQualityState.Medium, 2000.0 / 15)]
    public void The_default_interval_follows_the_requested_rate_and_on_a_slow_device_the_profile(bool lowPerformance, ImageQualityState state, double expected)
    {
        _settings.videoSettings!.advancedVideoSettings!.lowPerformanceDevice = lowPerformance;
        _capture.currentImageQuality = new ImageQualityModel { state = state };
        // 30 frames/s normally; the slow device asks for 15 and stretches by the profile's state number (High 3).
        if (lowPerformance && state == ImageQualityState.High) expected = 1000.0 / 15 * 3;
        // With 15 frames/s on the slow device the base is 66.67 ms: Low expects 66.67, Medium
        // 133.33 and High 200 ms, which replaces the value in its data row. The comparison is to
        // two decimals, so 33.333 matches 1000 / 30.
        Assert.Equal(expected, _capture.DefaultMinimumDeltaTime(), 2);
    }

    [Fact]
    public void Ten_captures_at_the_rate_make_the_next_due_one_interval_later_and_a_late_capture_lets_one_follow_at_once()
    {
        _capture.minimumDeltaTime = 1000.0 / 30;
        _loop.Step();
        // Times in this test are offsets from the camera clock's present reading, so the result
        // does not depend on where that clock stands.
        double start = CameraCapture.CameraMillis();
        double At(double ms) => start + ms;
        for (int k = 0; k < 10; k++) RecordAt(At(k * _capture.minimumDeltaTime));
        // The ten captures lie at 0 to 300 ms, and ten intervals from the first end at 333.33 ms.
        // The two checks stand just before and just after that point.
        Assert.False(_capture.IsCaptureTime(At(333.0)));
        Assert.True(_capture.IsCaptureTime(At(333.34)));

        // Taken late at 400: another is due at once (400 - 300 >= 2 intervals), and the loop catches up the
        // missed slots until ten captures fit the rate again; then one capture per interval.
        RecordAt(At(400));
        Assert.True(_capture.IsCaptureTime(At(400)));
        RecordAt(At(400));
        Assert.True(_capture.IsCaptureTime(At(401)));
        RecordAt(At(401));
        // After the captures at 400, 400 and 401 the oldest of the last ten is the one at 100 ms.
        // 100 + 333.33 gives 433.33, so 430 is too early and 433.4 is due.
        Assert.False(_capture.IsCaptureTime(At(430)));
        Assert.True(_capture.IsCaptureTime(At(433.4)));
    }

    [Theory]
    // A 1920 x 1080 frame over Standard's limit of 960 x 540 goes to its result width of 960; one not over it in
    // both directions is encoded at its own size.
    [InlineData(1920, 1080, 960, 540)]
    [InlineData(1920, 500, 1920, 500)]
    public unsafe void A_frame_over_the_profiles_limit_is_resampled_and_one_over_the_channels_image_limit_encoded_again_lower(
        int width, int height, int expectedWidth, int expectedHeight)
    {
        // The coder is reached through the static Utilities.instance, so the previous holder is
        // kept and restored in the finally block, even when an assertion fails.
        var holder = Utilities.instance;
        var coder = new SceneObject("Coder").AddComponent<ImageEncoderDecoder>();
        Utilities.instance = new Utilities { encoderDecoder = coder };
        var tdata = new EncodeThreadData(0, width, height, 0, false);
        try
        {
            _capture.currentImageQuality = new ImageQualityModel
            {
                state = ImageQualityState.Standard, resizeModeLimitWidth = 960, resizeModeLimitHeight = 540, resizeResultWidth = 960,
                jpegTargetSize = 41000, minJpegQuality = 20, maxJpegQuality = 90,
            };
            _capture.enableNoiseFilters = false;
            // Noise at quality 90: far over the 256,000-byte image limit at first.
            (_capture.jpegQuality, _capture.jpegQualityChroma) = (90, 80);
            // The buffers must exist before the span is laid over inputBuffer: it is raw memory of
            // width x height x 4 bytes, and the span's length is the only bound on the write.
            CameraCapture.AllocWorkBuffers(tdata, width, height);
            // The fixed seed gives the same noise in each run, so a failure can be repeated.
            var random = new Random(3);
            var pixels = new Span<byte>((void*)tdata.inputBuffer, width * height * 4);
            random.NextBytes(pixels);
            _capture.InputAndResample(tdata.inputBuffer, tdata);

            Assert.Equal((expectedWidth, expectedHeight), (tdata.jpgwidth, tdata.jpgheight));
            // Only the first row is resampled. In the second the width 1920 is over 960, but the
            // height 500 is within 540, so the frame keeps its size.
            Assert.Equal(width != expectedWidth, _capture.downsampling);
            Assert.True(tdata.jpgbuf.Length > 0);
            // Each re-encode steered the quality down; the frame that goes is the last one encoded.
            Assert.True(_capture.jpegQuality < 90, $"quality {_capture.jpegQuality}");
            // Only the first Length bytes of the buffer belong to the image, so the slice cuts off
            // whatever lies behind them. Reading the header back proves the size in the encoded
            // data itself, not just in the fields of tdata.
            var header = coder.DecodeJPEGHeader(tdata.jpgbuf.buffer![..tdata.jpgbuf.Length], coder.LockNumber());
            Assert.Equal((expectedWidth, expectedHeight), (header.width, header.height));
        }
        finally
        {
            tdata.jpgbuf.ReleaseToReuse();
            CameraCapture.FreeWorkBuffers(tdata);
            SceneObject.DestroyImmediate(coder.Owner);
            Utilities.instance = holder;
        }
    }

    /// <summary>A camera backend whose poller has just delivered a sample, or not.</summary>
    private sealed class SampledCamera : PolledRgbaCamera
    {
        /// <summary>
        /// The flag is set once and no member here clears it, so a camera built with true offers a
        /// waiting sample at each CaptureDue call.
        /// </summary>
        public SampledCamera(bool sampleWaiting) => localDidUpdateThisFrame = sampleWaiting;
        public override int videoRotationAngle => 0;
        public override bool videoVerticallyMirrored => false;
        public override void Pause() { }
        public override void Stop() { }
        public override void Play() { }
        public override void CallFrame() { }
        protected override void CloseCamera() { }
        protected override void Dispose(bool disposing) { }
    }

    [Theory]
    // A camera at the requested rate: its sample, arriving a little before the interval is up, is taken as it comes.
    [InlineData(true, 33.333, 30.0, true)]
    [InlineData(true, 33.333, 24.0, false)]
    // Without a waiting sample the rate test alone decides.
    [InlineData(false, 33.333, 30.0, false)]
    [InlineData(false, 33.333, 33.34, true)]
    public void A_cameras_waiting_sample_is_taken_up_to_a_quarter_interval_early(bool sampleWaiting, double interval, double after, bool due)
    {
        _capture.minimumDeltaTime = interval;
        _loop.Step();
        double start = CameraCapture.CameraMillis();
        for (int k = 0; k < 10; k++) RecordAt(start + k * interval);
        using var camera = new SampledCamera(sampleWaiting);
        // The last capture is at 9 intervals. A quarter of 33.333 ms is 8.33 ms, so a waiting
        // sample may be taken from 25 ms after it: 30 passes and 24 does not. Without a sample the
        // full interval counts, so 30 fails and 33.34 passes.
        Assert.Equal(due, _capture.CaptureDue(camera, start + 9 * interval + after));
    }

    [Fact]
    public void A_camera_faster_than_the_rate_is_still_held_to_it_over_ten_captures()
    {
        _capture.minimumDeltaTime = 1000.0 / 30;
        _loop.Step();
        double start = CameraCapture.CameraMillis();
        // The whole capture history is set to the start time, so the pacing counts from the
        // beginning of the loop and not from older entries.
        Array.Fill(_capture.lastCaptureTimes, start);
        using var camera = new SampledCamera(true);
        // A sample every 5 ms, each captured when due: over a second no more than the rate and the early quarter allow.
        int captures = 0;
        for (double t = 0; t < 1000; t += 5)
        {
            // A sample that is not due is passed over without being recorded, so only real
            // captures count towards the rate. The loop offers 200 samples.
            if (!_capture.CaptureDue(camera, start + t)) continue;
            RecordAt(start + t);
            captures++;
        }
        // 1000 ms at 33.33 ms each makes 30 captures. The range leaves room for the start and for
        // samples taken early, but a camera that escaped the limit would come near 200.
        Assert.InRange(captures, 29, 32);
    }

    /// <summary>Moves the host clock (the camera clock) to the time and records a capture there.</summary>
    private void RecordAt(double cameraMs)
    {
        // The clock must move first, because RecordCapture is given no time and stamps the capture
        // from the clock. Max keeps the step from going negative when two captures share a time or
        // rounding puts the reading slightly ahead.
        _clock.Advance(Math.Max(0, (cameraMs - CameraCapture.CameraMillis()) / 1000.0));
        _capture.RecordCapture();
        // The clock advances in seconds, so the millisecond reading may differ in the last bits.
        Assert.Equal(cameraMs, _capture.lastCaptureTimes[0], 0.001);
    }

    [Theory]
    [InlineData(0.5f, 20, true)]
    [InlineData(1.5f, 16, true)]
    [InlineData(3.0f, 8, true)]
    [InlineData(6.0f, 4, true)]
    [InlineData(14.0f, 2, true)]
    [InlineData(15.0f, 1, false)]
    [InlineData(60.0f, 1, false)]
    public void Slow_rendering_stretches_the_interval_and_uses_one_buffer(float renderingFps, int factor, bool oneBuffer)
    {
        // The normal interval at 30 frames/s is 33.33 ms and is multiplied by a factor that grows
        // as rendering slows: 3 frames/s gives 8 x 33.33 = 266.67 ms. From 14 to 15 the factor
        // falls from 2 to 1, and the one-buffer mode ends with it.
        _capture.SlowDown(renderingFps, 30);
        Assert.Equal(1000.0 / 30 * factor, _capture.minimumDeltaTime, 3);
        Assert.Equal(oneBuffer, _capture.saveCPUtime);
    }

    [Theory]
    [InlineData(10000, 1, true, 70, 60)]
    [InlineData(90000, 1, true, 30, 20)]
    [InlineData(41400, 1, true, 50, 40)]
    [InlineData(300000, 1, true, 30, 20)]
    [InlineData(10000, 1, false, 50, 40)]
    [InlineData(10000, 2, true, 70, 60)]
    [InlineData(1000, 8, true, 70, 60)]
    [InlineData(40000, 1, true, 51, 41)]
    [InlineData(42000, 1, true, 49, 39)]
    [InlineData(52000, 1, true, 48, 38)]
    public void Bitrate_control_steers_towards_the_profile_target_within_its_bounds(int size, int zoom, bool enabled, int quality, int chroma)
    {
        _capture.currentImageQuality = new ImageQualityModel
        {
            state = ImageQualityState.Standard, minJpegQuality = 20, maxJpegQuality = 90, jpegTargetSize = 41000,
        };
        _capture.currentImageZoom = new ImageZoomModel { zoomFactor = zoom };
        // Each row starts at 50 and 40, so the expected values show the step. Being 400 bytes off
        // the target of 41000 changes nothing, 1000 bytes off moves the quality by 1, 11000 over
        // lowers it by 2, and the far misses move it by 20 at most. Chroma stays 10 below.
        _capture.jpegQuality = 50;
        _capture.jpegQualityChroma = 40;
        _capture.bitrateControlEnabled = enabled;
        _capture.ControlBitrate(size);
        Assert.Equal((quality, chroma), (_capture.jpegQuality, _capture.jpegQualityChroma));
    }

    [Fact]
    public void The_bounds_cap_the_steering_and_an_oversized_frame_lowers_them()
    {
        _capture.currentImageQuality = new ImageQualityModel { minJpegQuality = 20, maxJpegQuality = 90, jpegTargetSize = 41000 };
        _capture.jpegQuality = 85;
        // The small frame asks for more quality, but 85 + 20 is cut to the profile's maximum of
        // 90, and chroma follows at 80.
        _capture.ControlBitrate(1000);
        Assert.Equal((90, 80), (_capture.jpegQuality, _capture.jpegQualityChroma));
        _capture.currentImageZoom = new ImageZoomModel { zoomFactor = 8 };
        // This call starts from the 90 left by the previous one. At zoom 8 the upper bound is
        // higher than the profile's 90, so the quality can rise to 95.
        _capture.ControlBitrate(1000);
        Assert.Equal(95, _capture.jpegQuality);
        _capture.jpegQuality = 15;
        _capture.currentImageZoom = new ImageZoomModel { zoomFactor = 1 };
        _capture.ControlBitrate(300000);
        // Floor 20 - 10 = 10; 15 - 20 is raised to it; chroma never below the floor.
        Assert.Equal((10, 10), (_capture.jpegQuality, _capture.jpegQualityChroma));
    }

    [Theory]
    [InlineData(1280, 720, 2, 640, 360)]
    [InlineData(320, 240, 8, 50, 50)]
    [InlineData(40, 30, 8, 40, 30)]
    [InlineData(1280, 720, 4, 320, 180)]
    public void A_zoom_crops_the_centred_window_of_at_least_50_pixels(int width, int height, int zoom, int w, int h) =>
        Assert.Equal((w, h), CameraCapture.CropSize(width, height, zoom));

    [Fact]
    public void Of_a_run_of_identical_frames_only_the_second_is_dropped()
    {
        // CheckDuplicate remembers values between calls, so the order matters; ToArray runs the
        // calls once, from left to right. The second 22 is dropped but the third passes, so a
        // source that repeats one picture is not silenced for good.
        var dropped = new[] { 11, 22, 22, 22, 33 }.Select(_capture.CheckDuplicate).ToArray();
        Assert.Equal(new[] { false, false, true, false, false }, dropped);
    }

    [Fact]
    public void A_quality_profile_of_the_same_state_is_only_stored_and_another_restarts_the_camera()
    {
        // The reset flag is static and may still be set by other code, so it is cleared before it
        // is used as evidence.
        SharedResourceManager.resetVideoSystem = false;
        _capture.jpegQuality = 33;
        var same = new ImageQualityModel { state = ImageQualityState.Low, initialJpegQuality = 70 };
        _capture.SetImageQualityProfile(same);
        Assert.Same(same, _capture.currentImageQuality);
        // A new capture already holds the state Low, so this profile counts as the same one: it is
        // stored, but its initial quality of 70 is not applied and 33 stays.
        Assert.Equal(33, _capture.jpegQuality);
        Assert.False(SharedResourceManager.resetVideoSystem);

        _capture.SetImageQualityProfile(new ImageQualityModel { state = ImageQualityState.High, initialJpegQuality = 70 });
        Assert.Equal(70, _capture.jpegQuality);
        Assert.True(SharedResourceManager.resetVideoSystem);
        SharedResourceManager.resetVideoSystem = false;

        _capture.jpegQuality = 40;
        // A zoom change starts the quality again from the stored profile's initial value, which
        // takes it from 40 back to 70, and writes the factor to the static arZoom.
        _capture.SetImageZoomLevel(new ImageZoomModel { state = ImageZoomState.zoom4X, zoomFactor = 4 });
        Assert.Equal((70, 4f), (_capture.jpegQuality, CameraCapture.arZoom));
        CameraCapture.arZoom = 1;
    }
}
