/*
 * Shows a press by swapping the ON and OFF objects and tinting the label, either between
 * ButtonDown and ButtonUp or as a routine that plays both; the label returns to the colour read at
 * creation.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>Shows a button as pressed while it is held, or for a flash of three frames.</summary>
public class ButtonGraphics : Behaviour
{
    public Button? buttonToVisualize;
    public SceneObject? buttonON, buttonOFF;
    public Image? highlightOnImage;
    public Label? buttonText;
    public Color originalColor = Color.White;
    public bool isRunning;

    protected override void OnCreate()
    {
        if (buttonText != null) originalColor = buttonText.Color;
    }

    public void ButtonDown()
    {
        // ButtonUp makes no such check, so a button disabled while held still gets its OFF look
        // back.
        if (buttonToVisualize != null && !buttonToVisualize.IsInteractable()) return;
        Pressed();
    }

    public void ButtonUp()
    {
        buttonON?.SetActive(false);
        buttonOFF?.SetActive(true);
        if (buttonText != null) buttonText.Color = originalColor;
    }

    public void ButtonVisualization()
    {
        // A call during a flash is dropped, so flash routines do not overlap.
        if (isRunning) return;
        StartRoutine(Flash());
    }

    private IEnumerator Flash()
    {
        isRunning = true;
        Pressed();
        yield return new WaitFrames(3);
        ButtonUp();
        isRunning = false;
    }

    private void Pressed()
    {
        buttonOFF?.SetActive(false);
        buttonON?.SetActive(true);
        if (buttonText != null) buttonText.Color = ToggleGraphics.OnTint(highlightOnImage?.Color ?? Color.White, originalColor);
    }
}
