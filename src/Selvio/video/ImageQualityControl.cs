using Engine;
using QOV.Activities;

/// <summary>
/// Owns the current image-quality model: turns each proposal into a transition, completes the model with
/// the values of the chosen level, stores it and announces it.
/// </summary>
public class ImageQualityControl : QueuedModelControl<ImageQualityModel>, IModelReceiver<ImageQualityModel, ImageQualityState, ImageQualityTransition>
{
    public ImageQualityModel currentImageQualityModel = new();

    protected override void OnCreate()
    {
        ImageQualityActivity.ImageQualityModelProposal.AddListener(OnReceiveModelChange);
        // Listeners start from the default level.
        ImageQualityActivity.ImageQualityModelAnnouncement.Invoke(currentImageQualityModel);
    }

    protected override void OnDestroyed() => ImageQualityActivity.ImageQualityModelProposal.RemoveListener(OnReceiveModelChange);

    protected override void Apply(ImageQualityModel receivedModel)
    {
        var transition = ParseModelTransition(ParseCurrentModelStatus(currentImageQualityModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
        currentImageQualityModel = (ImageQualityModel)receivedModel.CloneModel();
    }

    public ImageQualityState ParseCurrentModelStatus(ImageQualityModel receivedModel) => receivedModel.state;

    public ImageQualityState ParseReceivedModelStatus(ImageQualityModel receivedModel) => receivedModel.state;

    public ImageQualityTransition ParseModelTransition(ImageQualityState currentModelStatus, ImageQualityState receivedModelStatus)
    {
        int current = (int)currentModelStatus, received = (int)receivedModelStatus;
        if (current is < 0 or > 4 || received is < 0 or > 4 || current == received) return ImageQualityTransition.None;
        return (ImageQualityTransition)(received + 1);
    }

    public object? ImplementTransition(ImageQualityTransition transitionToImplement, ImageQualityModel receivedModel)
    {
        switch (transitionToImplement)
        {
            case ImageQualityTransition.SetLowQuality: SetLowQualityProfile(receivedModel); break;
            case ImageQualityTransition.SetStandardQuality: SetStandardQualityProfile(receivedModel); break;
            case ImageQualityTransition.SetMediumQuality: SetMediumQualityProfile(receivedModel); break;
            case ImageQualityTransition.SetHighQuality: SetHighQualityProfile(receivedModel); break;
            case ImageQualityTransition.SetRawQuality: SetRawQualityProfile(receivedModel); break;
        }
        if (transitionToImplement is not (ImageQualityTransition.None or ImageQualityTransition.SetUninitializedQuality))
            receivedModel.imageQuality = (int)transitionToImplement;
        currentImageQualityModel = receivedModel;
        ActivityManager.ModelStored.Invoke(receivedModel, Owner);
        ImageQualityActivity.ImageQualityModelAnnouncement.Invoke(receivedModel);
        return null;
    }

    public static void SetLowQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Low, 25, 95, 640, 360, 640, 26000, 640, 360);
    public static void SetStandardQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Standard, 20, 90, 960, 540, 960, 41000, 1280, 720);
    public static void SetMediumQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Medium, 15, 85, 1280, 720, 1280, 72000, 1280, 720);
    public static void SetHighQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.High, 10, 80, 1920, 1080, 1920, 163000, 1920, 1080);
    public static void SetRawQualityProfile(ImageQualityModel m) => Profile(m, ImageQualityState.Raw, 10, 80, 1920, 1080, 1920, 163000, 1920, 1080);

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
