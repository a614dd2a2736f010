/*
 * Supplies the torch-specific parts of QueuedModelControl: the two channels, how a state is read,
 * which transition a proposal means and what that transition writes. For each proposal the base
 * class has ParseModelTransition compare its state with the stored one, hands the result to
 * SetProfile, then stores and announces the model. A proposal that yields None is stored and
 * announced too, only without a profile.
 */
using QOV.Activities;

/// <summary>Owns the current torch model: each proposal becomes a transition, the model is stored and announced.</summary>
public class ImageFlashlightControl : QueuedModelControl<ImageFlashlightModel, ImageFlashlightState, ImageFlashlightTransition>
{
    /// <summary>
    /// Setting this swaps the stored model without announcing it; the next proposal is compared
    /// with the new one.
    /// </summary>
    public ImageFlashlightModel currentImageFlashlightModel { get => currentModel; set => currentModel = value; }

    protected override Propose<ImageFlashlightModel> Proposal => ImageFlashlightActivity.ImageFlashlightModelProposal;
    protected override Announce<ImageFlashlightModel> Announcement => ImageFlashlightActivity.ImageFlashlightModelAnnouncement;
    protected override ImageFlashlightState StateOf(ImageFlashlightModel model) => model.state;

    public override ImageFlashlightTransition ParseModelTransition(ImageFlashlightState currentModelStatus, ImageFlashlightState receivedModelStatus)
    {
        static bool Known(ImageFlashlightState s) => s is ImageFlashlightState.flashlightOff or ImageFlashlightState.flashlightHalf or ImageFlashlightState.flashlightFull;
        if (!Known(currentModelStatus) || !Known(receivedModelStatus) || currentModelStatus == receivedModelStatus) return ImageFlashlightTransition.None;
        // Off (0) to full (100) gives SetFlashlightFull (3): the state values have gaps, so cases
        // are named, not computed. Only flashlightFull can reach the last arm, because unknown
        // states have already returned None.
        return receivedModelStatus switch
        {
            ImageFlashlightState.flashlightOff => ImageFlashlightTransition.SetFlashlightOff,
            ImageFlashlightState.flashlightHalf => ImageFlashlightTransition.SetFlashlightHalf,
            _ => ImageFlashlightTransition.SetFlashlightFull,
        };
    }

    protected override void SetProfile(ImageFlashlightTransition transition, ImageFlashlightModel model)
    {
        switch (transition)
        {
            case ImageFlashlightTransition.SetFlashlightOff: SetFlashlightOffProfile(model); break;
            case ImageFlashlightTransition.SetFlashlightHalf: SetFlashlightHalfProfile(model); break;
            case ImageFlashlightTransition.SetFlashlightFull: SetFlashlightFullProfile(model); break;
        }
    }

    public static void SetFlashlightOffProfile(ImageFlashlightModel m) => m.state = ImageFlashlightState.flashlightOff;
    public static void SetFlashlightHalfProfile(ImageFlashlightModel m) => m.state = ImageFlashlightState.flashlightHalf;
    public static void SetFlashlightFullProfile(ImageFlashlightModel m) => m.state = ImageFlashlightState.flashlightFull;
}
