/*
 * Runs the torch button as a round trip: a click only proposes a state, and the button, its label
 * and the stored model change when a model is announced. The announcement handler is attached once
 * at creation and removed on destruction.
 */
using Engine;
using QOV.Activities;

/// <summary>The torch button of the image controls: proposes the next flashlight model and shows the announced one.</summary>
public sealed class FlashlightButton : Behaviour
{
    public bool hasInitialized;
    public ImageFlashlightModel storedModel = new() { state = ImageFlashlightState.flashlightOff };
    public ToggleGraphics? toggleGraphics;
    public Engine.UI.Label? flashlightLevelText;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        // Guards the subscription: attached twice, the handler would show each announcement's
        // notification twice.
        if (hasInitialized) return;
        hasInitialized = true;
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement += OnReceiveModelChange;
    }

    protected override void OnDestroyed() => ImageFlashlightActivity.ImageFlashlightModelAnnouncement -= OnReceiveModelChange;

    public void OnReceiveModelChange(ImageFlashlightModel model)
    {
        storedModel = model;
        if (model.state == ImageFlashlightState.flashlightOff)
        {
            SetStatus(0);
            if (flashlightLevelText != null) flashlightLevelText.Text = "OFF";
        }
        else
        {
            SetStatus(1);
            if (model.state == ImageFlashlightState.flashlightFull && flashlightLevelText != null) flashlightLevelText.Text = "ON";
        }
        // Read back from the label after the update above, so the notification carries the text on
        // the button, or an empty one if there is no label.
        var label = (flashlightLevelText?.Text ?? "").ToUpperInvariant();
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Flashlight {0} Selected", 939456236, label), 5f, false);
    }

    private void SetStatus(int status)
    {
        if (toggleGraphics == null) return;
        toggleGraphics.modelStatusToVisualize = status != 0;
        toggleGraphics.UpdateModelVisualization();
    }

    public void OnFlashlightButtonClick()
    {
        // Off leads to full, and any other state leads to off. The stored model is left alone
        // here, so two clicks before an announcement propose the same state.
        var next = storedModel.state == ImageFlashlightState.flashlightOff ? ImageFlashlightState.flashlightFull : ImageFlashlightState.flashlightOff;
        ImageFlashlightActivity.ImageFlashlightModelProposal.Invoke(new ImageFlashlightModel { state = next });
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
    }
}
