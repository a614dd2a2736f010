/*
 * Fills in QueuedModelControl for image quality, where a proposal needs to carry little more than
 * its state. ParseModelTransition turns that state into a transition, SetProfile picks the
 * matching level method, and Profile writes the JPEG, resize and camera values into the proposed
 * model itself. The base class then stores and announces that same object, so listeners receive
 * the completed values.
 */
using QOV.Activities;

/// <summary>
/// Owns the current image-quality model: turns each proposal into a transition, completes the model with
/// the values of the chosen level, stores it and announces it.
/// </summary>
public class ImageQualityControl : QueuedModelControl<ImageQualityModel, ImageQualityState, ImageQualityTransition>
{
    public ImageQualityModel currentImageQualityModel { get => currentModel; set => currentModel = value; }

    protected override Propose<ImageQualityModel> Proposal => ImageQualityActivity.ImageQualityModelProposal;
    protected override Announce<ImageQualityModel> Announcement => ImageQualityActivity.ImageQualityModelAnnouncement;
    protected override ImageQualityState StateOf(ImageQualityModel model) => model.state;

    protected override void OnCreate()
    {
        // The base call subscribes to proposals, so it comes first: a listener that answers the
        // announcement below with a proposal is then already heard.
        base.OnCreate();
        // Listeners start from the default level.
        Announcement.Invoke(currentModel);
    }

    public override ImageQualityTransition ParseModelTransition(ImageQualityState currentModelStatus, ImageQualityState receivedModelStatus)
    {
        int current = (int)currentModelStatus, received = (int)receivedModelStatus;
        // Both states must lie in 0 to 4, or the cast below could yield a number that names no
        // level.
        if (current is < 0 or > 4 || received is < 0 or > 4 || current == received) return ImageQualityTransition.None;
        // Transitions are numbered one above their states: a received Medium (2) gives
        // SetMediumQuality (3). The highest result is 5, so SetUninitializedQuality never comes
        // from here.
        return (ImageQualityTransition)(received + 1);
    }

    protected override void SetProfile(ImageQualityTransition transition, ImageQualityModel model)
    {
        switch (transition)
        {
            case ImageQualityTransition.SetLowQuality: SetLowQualityProfile(model); break;
            case ImageQualityTransition.SetStandardQuality: SetStandardQualityProfile(model); break;
            case ImageQualityTransition.SetMediumQuality: SetMediumQualityProfile(model); break;
            case ImageQualityTransition.SetHighQuality: SetHighQualityProfile(model); break;
            case ImageQualityTransition.SetRawQuality: SetRawQualityProfile(model); break;
        }
        // imageQuality therefore runs one above state: High is state 3 and imageQuality 4. With
        // None the model keeps the number it arrived with.
        if (transition is not (ImageQualityTransition.None or ImageQualityTransition.SetUninitializedQuality))
            model.imageQuality = (int)transition;
    }

    public static void SetLowQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Low, 25, 95, 640, 360, 640, 26000, 640, 360);
    /// <summary>
    /// The one level whose camera size (1280 x 720) exceeds its resize limit (960 x 540).
    /// </summary>
    public static void SetStandardQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Standard, 20, 90, 960, 540, 960, 41000, 1280, 720);
    public static void SetMediumQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Medium, 15, 85, 1280, 720, 1280, 72000, 1280, 720);
    public static void SetHighQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.High, 10, 80, 1920, 1080, 1920, 163000, 1920, 1080);
    /// <summary>
    /// Same numbers as High; only state, and the imageQuality set in SetProfile, tell them apart.
    /// </summary>
    public static void SetRawQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Raw, 10, 80, 1920, 1080, 1920, 163000, 1920, 1080);

    /// <summary>
    /// Leaves initialJpegQuality and modificationSource as the proposal brought them.
    /// </summary>
    private static void Profile(ImageQualityModel m, ImageQualityState state, int min, int max, int limitWidth, int limitHeight,
        int resultWidth, int target, int cameraWidth, int cameraHeight)
    {
        m.state = state;
        (m.minJpegQuality, m.maxJpegQuality) = (min, max);
        (m.resizeModeLimitWidth, m.resizeModeLimitHeight, m.resizeResultWidth) = (limitWidth, limitHeight, resultWidth);
        m.jpegTargetSize = target;
        (m.desiredCameraWidth, m.desiredCameraHeight) = (cameraWidth, cameraHeight);
    }
}
