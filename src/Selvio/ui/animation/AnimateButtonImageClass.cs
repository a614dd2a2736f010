/*
 * Two entry points set the look: triggerAnimateButtonImageFunction takes the state as an argument,
 * while toggleButtonState reads it from the toggle. Both switch images through SetEnabled, then
 * colour and rewrite the label and initialize the voice command again. Without a label they stop
 * after the images.
 */
using Engine;
using Engine.UI;

/// <summary>The call button's look: its on or off images and icons, and its label "End call" or "No call" in the matching colour.</summary>
public class AnimateButtonImageClass : Behaviour
{
    public VoiceCommand? voiceCommand;
    public Image? imageHighlight, imageTrue, imageFalse, iconTrue, iconFalse;
    public Toggle? toggleToAnimate;
    public Label? tmpText;
    public Color originalColor = new(1, 0, 0, 1);

    protected override void OnStart()
    {
        // Keeps the label's own colour for the off state, so it must be read before a state change
        // recolours the label.
        if (tmpText != null) originalColor = tmpText.Color;
    }

    public void triggerAnimateButtonImageFunction(bool state)
    {
        SetEnabled(imageTrue, state);
        SetEnabled(imageHighlight, state);
        SetEnabled(iconTrue, state);
        SetEnabled(imageFalse, !state);
        SetEnabled(iconFalse, !state);
        if (tmpText == null) return;
        if (state)
        {
            // The tint starts from the highlight image's colour, or white when there is no such
            // image.
            tmpText.Color = ToggleGraphics.OnTint(imageHighlight?.Color ?? Color.White, originalColor);
            UserFacingText.DisplayText(tmpText, "End call");
        }
        else
        {
            tmpText.Color = originalColor;
            UserFacingText.DisplayText(tmpText, "No call");
        }
        voiceCommand?.InitializeVoiceCommand();
    }

    /// <summary>
    /// Unlike the method above, this uses fixed green and red and leaves the highlight and icons
    /// untouched.
    /// </summary>
    public void toggleButtonState()
    {
        if (toggleToAnimate == null) return;
        var on = toggleToAnimate.IsOn;
        SetEnabled(imageTrue, on);
        SetEnabled(imageFalse, !on);
        if (tmpText == null) return;
        tmpText.Color = on ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1);
        UserFacingText.DisplayText(tmpText, on ? "End call" : "No call");
        voiceCommand?.InitializeVoiceCommand();
    }

    /// <summary>
    /// Accepts null, so callers can pass unassigned images.
    /// </summary>
    internal static void SetEnabled(Graphic? graphic, bool enabled)
    {
        if (graphic != null) graphic.Enabled = enabled;
    }
}
