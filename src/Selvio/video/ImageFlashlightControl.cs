using Engine;
using QOV.Activities;

/// <summary>Owns the current torch model: each proposal becomes a transition, the model is stored and announced.</summary>
public class ImageFlashlightControl : QueuedModelControl<ImageFlashlightModel>, IModelReceiver<ImageFlashlightModel, ImageFlashlightState, ImageFlashlightTransition>
{
    public ImageFlashlightModel currentImageFlashlightModel = new();

    protected override void OnCreate() => ImageFlashlightActivity.ImageFlashlightModelProposal.AddListener(OnReceiveModelChange);

    protected override void OnDestroyed() => ImageFlashlightActivity.ImageFlashlightModelProposal.RemoveListener(OnReceiveModelChange);

    protected override void Apply(ImageFlashlightModel receivedModel)
    {
        var transition = ParseModelTransition(ParseCurrentModelStatus(currentImageFlashlightModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
        currentImageFlashlightModel = (ImageFlashlightModel)receivedModel.CloneModel();
    }

    public ImageFlashlightState ParseCurrentModelStatus(ImageFlashlightModel receivedModel) => receivedModel.state;

    public ImageFlashlightState ParseReceivedModelStatus(ImageFlashlightModel receivedModel) => receivedModel.state;

    public ImageFlashlightTransition ParseModelTransition(ImageFlashlightState currentModelStatus, ImageFlashlightState receivedModelStatus)
    {
        static bool Known(ImageFlashlightState s) => s is ImageFlashlightState.flashlightOff or ImageFlashlightState.flashlightHalf or ImageFlashlightState.flashlightFull;
        if (!Known(currentModelStatus) || !Known(receivedModelStatus) || currentModelStatus == receivedModelStatus) return ImageFlashlightTransition.None;
        return receivedModelStatus switch
        {
            ImageFlashlightState.flashlightOff => ImageFlashlightTransition.SetFlashlightOff,
            ImageFlashlightState.flashlightHalf => ImageFlashlightTransition.SetFlashlightHalf,
            _ => ImageFlashlightTransition.SetFlashlightFull,
        };
    }

    public object? ImplementTransition(ImageFlashlightTransition transitionToImplement, ImageFlashlightModel receivedModel)
    {
        switch (transitionToImplement)
        {
            case ImageFlashlightTransition.SetFlashlightOff: SetFlashlightOffProfile(receivedModel); break;
            case ImageFlashlightTransition.SetFlashlightHalf: SetFlashlightHalfProfile(receivedModel); break;
            case ImageFlashlightTransition.SetFlashlightFull: SetFlashlightFullProfile(receivedModel); break;
        }
        currentImageFlashlightModel = receivedModel;
        ActivityManager.ModelStored.Invoke(receivedModel, Owner);
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.Invoke(receivedModel);
        return null;
    }

    public static void SetFlashlightOffProfile(ImageFlashlightModel m) => m.state = ImageFlashlightState.flashlightOff;
    public static void SetFlashlightHalfProfile(ImageFlashlightModel m) => m.state = ImageFlashlightState.flashlightHalf;
    public static void SetFlashlightFullProfile(ImageFlashlightModel m) => m.state = ImageFlashlightState.flashlightFull;
}
