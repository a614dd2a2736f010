using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Shows the shared image quality on its button (off look for Low, a short label per level) and proposes the
/// next level on a click; the display changes only when the quality's owner announces the accepted model.
/// Every announcement but the first after start tells the user which level is now active.
/// </summary>
public sealed class QualityButton : Behaviour, ActivityManager.IInitialize
{
    public bool initializingQuality = true;
    public bool hasInitialized;
    public ImageQualityModel storedModel = new();
    public ToggleGraphics? toggleGraphics;
    public Label? qualityLevelText;

    protected override void OnActivate() => Initialize();

    public void Initialize()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        ImageQualityActivity.ImageQualityModelAnnouncement.AddListener(OnReceiveModelChange);
    }

    protected override void OnDestroyed()
    {
        if (hasInitialized) ImageQualityActivity.ImageQualityModelAnnouncement.RemoveListener(OnReceiveModelChange);
    }

    public static string LabelOf(ImageQualityState state, string previous) => state switch
    {
        ImageQualityState.Low => "LQ",
        ImageQualityState.Standard => "SQ",
        ImageQualityState.Medium => "MQ",
        ImageQualityState.High => "HQ",
        _ => previous,
    };

    public static ImageQualityState Next(ImageQualityState state) => state switch
    {
        ImageQualityState.Low => ImageQualityState.Standard,
        ImageQualityState.Standard => ImageQualityState.Medium,
        ImageQualityState.Medium => ImageQualityState.High,
        _ => ImageQualityState.Low,
    };

    public void OnReceiveModelChange(ImageQualityModel model)
    {
        storedModel = model;
        if (toggleGraphics != null)
        {
            toggleGraphics.modelStatusToVisualize = model.state != ImageQualityState.Low;
            toggleGraphics.UpdateModelVisualization();
        }
        if (qualityLevelText != null) qualityLevelText.Text = LabelOf(model.state, qualityLevelText.Text);
        if (initializingQuality)
        {
            initializingQuality = false;
            return;
        }
        // A level chosen is news, not an error.
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0} Quality Selected", model.state.ToString()), 5, false);
    }

    public void OnQualityButtonClick()
    {
        ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = Next(storedModel.state) });
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
    }
}
