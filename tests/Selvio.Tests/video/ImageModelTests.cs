/*
 * Checks that a proposal sent through the static activity events comes back as an announced model
 * with its values filled in. The constructor registers lists as listeners and then adds the three
 * controls; each test invokes a proposal and reads the lists. The events are static, so leftover
 * controls or listeners would mix the results of different tests, which is why the scene is
 * cleared first and Dispose unregisters everything.
 */
using Engine;
using QOV.Activities;

namespace SelvioTests.video;

/// <summary>The quality, zoom and torch controls turn proposals into announced models.</summary>
public sealed class ImageModelTests : IDisposable
{
    private readonly SceneObject _controls;
    private readonly List<ImageQualityModel> _quality = new();
    private readonly List<ImageZoomModel> _zoom = new();
    private readonly List<ImageFlashlightModel> _torch = new();
    private readonly List<Model> _stored = new();

    public ImageModelTests()
    {
        // Controls left by an earlier test would answer the proposals too.
        Scene.Clear();
        _controls = new SceneObject("Controls");
        // The listeners go on before the controls are added, because the quality control announces
        // its default without being asked and that first model would otherwise be missed.
        ImageQualityActivity.ImageQualityModelAnnouncement.AddListener(_quality.Add);
        ImageZoomActivity.ImageZoomModelAnnouncement.AddListener(_zoom.Add);
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.AddListener(_torch.Add);
        ActivityManager.ModelStored.AddListener(OnStored);
        _controls.AddComponent<ImageQualityControl>();
        _controls.AddComponent<ImageZoomControl>();
        _controls.AddComponent<ImageFlashlightControl>();
    }

    /// <summary>
    /// A named method, so that the same listener can be given to RemoveListener; a second lambda
    /// would not be equal to the first.
    /// </summary>
    private void OnStored(Model m, SceneObject _) => _stored.Add(m);

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_controls);
        // A new delegate made from the same list and method equals the one that was added, so this
        // finds and removes it.
        ImageQualityActivity.ImageQualityModelAnnouncement.RemoveListener(_quality.Add);
        ImageZoomActivity.ImageZoomModelAnnouncement.RemoveListener(_zoom.Add);
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.RemoveListener(_torch.Add);
        ActivityManager.ModelStored.RemoveListener(OnStored);
    }

    [Fact]
    public void The_quality_control_announces_its_default_then_completes_each_proposal()
    {
        Assert.Single(_quality);
        Assert.Equal(ImageQualityState.Low, _quality[0].state);
        ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = ImageQualityState.Standard, initialJpegQuality = 70 });
        var m = _quality[^1];
        // The proposal carried only the state and the initial quality of 70; the other values were
        // filled in by the control for Standard.
        Assert.Equal((20, 90, 960, 540, 960, 41000, 1280, 720, 2, 70),
            (m.minJpegQuality, m.maxJpegQuality, m.resizeModeLimitWidth, m.resizeModeLimitHeight, m.resizeResultWidth, m.jpegTargetSize,
             m.desiredCameraWidth, m.desiredCameraHeight, m.imageQuality, m.initialJpegQuality));
        // The stored model is the very object that was announced, not an equal copy.
        Assert.Same(m, _stored[^1]);

        // The same level again applies nothing: a fresh model's Low values are announced with state High.
        ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = ImageQualityState.High });
        Assert.Equal(163000, _quality[^1].jpegTargetSize);
        ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = ImageQualityState.High });
        // The first High proposal gave a target of 163000. The repeated one keeps the state High
        // but carries 26000 and image quality 0, so a reader of the announcement cannot derive the
        // values from the state.
        Assert.Equal((ImageQualityState.High, 26000, 0), (_quality[^1].state, _quality[^1].jpegTargetSize, _quality[^1].imageQuality));
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(5, 1)] // out of range: announced unchanged
    public void Zoom_proposals_get_their_factor(int state, int factor)
    {
        ImageZoomActivity.ImageZoomModelProposal.Invoke(new ImageZoomModel { state = (ImageZoomState)state });
        // Single also proves that one proposal gives exactly one announcement. State 5 passes
        // through with the factor 1 it had when proposed.
        Assert.Equal(((ImageZoomState)state, factor), (_zoom.Single().state, _zoom.Single().zoomFactor));
    }

    [Theory]
    [InlineData(50, ImageFlashlightTransition.SetFlashlightHalf)]
    [InlineData(100, ImageFlashlightTransition.SetFlashlightFull)]
    [InlineData(0, ImageFlashlightTransition.None)]
    [InlineData(30, ImageFlashlightTransition.None)]
    public void Torch_levels_are_announced_with_unknown_ones_as_proposed(int state, ImageFlashlightTransition transition)
    {
        var control = _controls.GetComponent<ImageFlashlightControl>()!;
        // The transition is worked out from the light being off, so 0 is no change and 30 is no
        // known level; both give None. The proposal below is announced all the same.
        Assert.Equal(transition, control.ParseModelTransition(ImageFlashlightState.flashlightOff, (ImageFlashlightState)state));
        ImageFlashlightActivity.ImageFlashlightModelProposal.Invoke(new ImageFlashlightModel { state = (ImageFlashlightState)state });
        Assert.Equal((ImageFlashlightState)state, _torch.Single().state);
        Assert.Empty(_zoom); // the zoom and torch controls announce nothing before their first proposal
    }
}
