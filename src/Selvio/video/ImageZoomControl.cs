/*
 * Fills in QueuedModelControl for zoom. The proposed state alone decides the level:
 * ParseModelTransition maps it to a transition, and SetProfile writes the matching factor over
 * whatever the proposal carried. When the state is unchanged there is no profile to apply, and the
 * base class stores and announces the model with the factor it came with.
 */
using QOV.Activities;

/// <summary>Owns the current zoom model: each proposal becomes a transition, the model gets the level's factor and is announced.</summary>
public class ImageZoomControl : QueuedModelControl<ImageZoomModel, ImageZoomState, ImageZoomTransition>
{
    public ImageZoomModel currentImageZoomModel { get => currentModel; set => currentModel = value; }

    protected override Propose<ImageZoomModel> Proposal => ImageZoomActivity.ImageZoomModelProposal;
    protected override Announce<ImageZoomModel> Announcement => ImageZoomActivity.ImageZoomModelAnnouncement;
    protected override ImageZoomState StateOf(ImageZoomModel model) => model.state;

    public override ImageZoomTransition ParseModelTransition(ImageZoomState currentModelStatus, ImageZoomState receivedModelStatus)
    {
        int current = (int)currentModelStatus, received = (int)receivedModelStatus;
        // States outside 0 to 3 stop here, since the cast below relies on that range.
        if (current is < 0 or > 3 || received is < 0 or > 3 || current == received) return ImageZoomTransition.None;
        // A received zoom4X (2) becomes SetZoom4X (3), which then sets zoomFactor 4; state,
        // transition and factor are three different numbers.
        return (ImageZoomTransition)(received + 1);
    }

    protected override void SetProfile(ImageZoomTransition transition, ImageZoomModel model)
    {
        switch (transition)
        {
            case ImageZoomTransition.SetZoom1X: SetZoom1XProfile(model); break;
            case ImageZoomTransition.SetZoom2X: SetZoom2XProfile(model); break;
            case ImageZoomTransition.SetZoom4X: SetZoom4XProfile(model); break;
            case ImageZoomTransition.SetZoom8X: SetZoom8XProfile(model); break;
        }
    }

    /// <summary>
    /// State and factor are written together so that they cannot disagree after a transition.
    /// </summary>
    public static void SetZoom1XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom1X, 1);
    public static void SetZoom2XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom2X, 2);
    public static void SetZoom4XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom4X, 4);
    public static void SetZoom8XProfile(ImageZoomModel m) => (m.state, m.zoomFactor) = (ImageZoomState.zoom8X, 8);
}
