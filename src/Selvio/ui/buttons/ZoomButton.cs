/*
 * Keeps a zoom button in step with the zoom model that ImageZoomActivity announces. A click only
 * proposes the next factor; the stored model, the look and the label change when an announcement
 * reaches OnReceiveModelChange. The subscription is made once and outlasts deactivation, so a
 * hidden button still follows the zoom until it is destroyed.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Shows the shared zoom on its button (off look at 1X, the factor as its label) and proposes the next
/// factor on a click; every announcement, the first included, tells the user the zoom now active.
/// </summary>
public sealed class ZoomButton : Behaviour, ActivityManager.IInitialize
{
    public bool hasInitialized;
    public ImageZoomModel storedModel = new();
    public ToggleGraphics? toggleGraphics;
    public Label? zoomLevelText;

    protected override void OnActivate() => Initialize();

    public void Initialize()
    {
        // Initialize is public and activation can repeat; a second listener would handle, and
        // notify the user of, each announcement twice.
        if (hasInitialized) return;
        hasInitialized = true;
        ImageZoomActivity.ImageZoomModelAnnouncement.AddListener(OnReceiveModelChange);
    }

    protected override void OnDestroyed()
    {
        if (hasInitialized) ImageZoomActivity.ImageZoomModelAnnouncement.RemoveListener(OnReceiveModelChange);
    }

    public static string LabelOf(ImageZoomState state) => state switch
    {
        ImageZoomState.zoom2X => "2X",
        ImageZoomState.zoom4X => "4X",
        ImageZoomState.zoom8X => "8X",
        _ => "1X",
    };

    /// <summary>
    /// Steps round a ring: 1X, 2X, 4X, 8X, then 1X again through the default arm.
    /// </summary>
    public static ImageZoomState Next(ImageZoomState state) => state switch
    {
        ImageZoomState.zoom1X => ImageZoomState.zoom2X,
        ImageZoomState.zoom2X => ImageZoomState.zoom4X,
        ImageZoomState.zoom4X => ImageZoomState.zoom8X,
        _ => ImageZoomState.zoom1X,
    };

    public void OnReceiveModelChange(ImageZoomModel model)
    {
        storedModel = model;
        if (toggleGraphics != null)
        {
            toggleGraphics.modelStatusToVisualize = model.state != ImageZoomState.zoom1X;
            toggleGraphics.UpdateModelVisualization();
        }
        var label = LabelOf(model.state);
        if (zoomLevelText != null) zoomLevelText.Text = label;
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0} Zoom Selected", (zoomLevelText?.Text ?? label).ToLowerInvariant()), 5, false);
    }

    public void OnZoomButtonClick()
    {
        // storedModel stays as it is here, so two clicks before an announcement propose the same
        // factor.
        ImageZoomActivity.ImageZoomModelProposal.Invoke(new ImageZoomModel { state = Next(storedModel.state) });
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
    }
}
