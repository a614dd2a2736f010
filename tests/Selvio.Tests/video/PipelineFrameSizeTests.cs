using Engine;

namespace SelvioTests.video;

/// <summary>
/// The desktop's camera pipeline on its live test source opened at each quality profile's camera size, as the
/// capture reopens it when the quality changes: its frames have that size, never a strip of the source's own
/// default height (which showed a changed picture at half its height on both sides).
/// </summary>
public sealed class PipelineFrameSizeTests : IDisposable
{
    private readonly Settings _settings;

    public PipelineFrameSizeTests()
    {
        _settings = new SceneObject("Settings").AddComponent<Settings>();
        _settings.videoSettings = new SceneObject("Video").AddComponent<QOV.VideoSettings>();
        _settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<QOV.AdvancedVideoSettings>();
        _settings.videoSettings.advancedVideoSettings.GStreamerSourceElement = CaptureWiring.TestSource;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_settings.Owner);
        Settings.instance = null;
    }

    [Theory]
    [InlineData(ImageQualityState.Low)]
    [InlineData(ImageQualityState.Standard)]
    [InlineData(ImageQualityState.High)]
    public void Each_quality_profile_gets_frames_of_its_camera_size(ImageQualityState state)
    {
        var profile = new ImageQualityModel();
        Action<ImageQualityModel> set = state switch
        {
            ImageQualityState.Low => ImageQualityControl.SetLowQualityProfile,
            ImageQualityState.Standard => ImageQualityControl.SetStandardQualityProfile,
            _ => ImageQualityControl.SetHighQualityProfile,
        };
        set(profile);
        using var camera = new CameraClassQOV_GStreamer("Camera pipeline", profile.desiredCameraWidth, profile.desiredCameraHeight, 30, false);
        var patience = Waiting.FailAfter(TimeSpan.FromSeconds(20));
        Waiting.Until(() => !camera.waitCameraOpen, patience.Left, TimeSpan.FromMilliseconds(10));
        Assert.True(camera.cameraInitialized, camera.errorMessage);
        camera.Play();
        var frames = 0;
        while (frames < 3 && !patience.Passed)
        {
            camera.CallFrame();
            Waiting.Until(() => camera.didUpdateThisFrame, patience.Left, TimeSpan.FromMilliseconds(5));
            var data = new EncodeThreadData(0, 0, 0, 0, false);
            try
            {
                camera.GetPixels32(data);
            }
            finally
            {
                CameraCapture.FreeWorkBuffers(data);
            }
            frames++;
        }
        Assert.Equal((profile.desiredCameraWidth, profile.desiredCameraHeight), (camera.width, camera.height));
    }
}
