using Engine;
using QOV.Activities;

/// <summary>Owns the current zoom model: each proposal becomes a transition, the model gets the level's factor and is announced.</summary>
public class ImageZoomControl : QueuedModelControl<ImageZoomModel>, IModelReceiver<ImageZoomModel, ImageZoomState, ImageZoomTransition>
{
    public ImageZoomModel currentImageZoomModel = new();

    protected override void OnCreate() => ImageZoomActivity.ImageZoomModelProposal.AddListener(OnReceiveModelChange);

    protected override void OnDestroyed() => ImageZoomActivity.ImageZoomModelProposal.RemoveListener(OnReceiveModelChange);

    protected override void Apply(ImageZoomModel receivedModel)
    {
        var transition = ParseModelTransition(ParseCurrentModelStatus(currentImageZoomModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
        currentImageZoomModel = (ImageZoomModel)receivedModel.CloneModel();
    }

    public ImageZoomState ParseCurrentModelStatus(ImageZoomModel receivedModel) => receivedModel.state;

    public ImageZoomState ParseReceivedModelStatus(ImageZoomModel receivedModel) => receivedModel.state;

    public ImageZoomTransition ParseModelTransition(ImageZoomState currentModelStatus, ImageZoomState receivedModelStatus)
    {
        int current = (int)currentModelStatus, received = (int)receivedModelStatus;
        if (current is < 0 or > 3 || received is < 0 or > 3 || current == received) return ImageZoomTransition.None;
        return (ImageZoomTransition)(received + 1);
    }

    public object? ImplementTransition(ImageZoomTransition transitionToImplement, ImageZoomModel receivedModel)
    {
        switch (transitionToImplement)
        {
            case ImageZoomTransition.SetZoom1X: SetZoom1XProfile(receivedModel); break;
            case ImageZoomTransition.SetZoom2X: SetZoom2XProfile(receivedModel); break;
            case ImageZoomTransition.SetZoom4X: SetZoom4XProfile(receivedModel); break;
            case ImageZoomTransition.SetZoom8X: SetZoom8XProfile(receivedModel); break;
        }
        currentImageZoomModel = receivedModel;
        ActivityManager.ModelStored.Invoke(receivedModel, Owner);
        ImageZoomActivity.ImageZoomModelAnnouncement.Invoke(receivedModel);
        return null;
    }

    public static void SetZoom1XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom1X, 1);
    public static void SetZoom2XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom2X, 2);
    public static void SetZoom4XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom4X, 4);
    public static void SetZoom8XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom8X, 8);
}
