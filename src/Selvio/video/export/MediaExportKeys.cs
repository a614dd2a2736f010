using Engine;
using Engine.UI;

/// <summary>
/// The export keys: left Control + C saves a screenshot of the focused view (with Shift as well, without its
/// annotations), and Control + R flips the record toggle as a click on it would.
/// </summary>
public sealed class MediaExportKeys : Behaviour
{
    public ScreenCaptureWithoutAnnotations? withoutAnnotations;
    public Toggle? recordToggle;

    protected override void OnUpdate()
    {
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // A prompt on screen takes every key: the record toggle under it stays as it is.
        if (!control || EventSystem.ModalShown) return;
        if (Input.GetKeyDown(KeyCode.R))
        {
            var toggle = recordToggle ?? throw new HookNotWiredException(nameof(MediaExportKeys) + "." + nameof(recordToggle));
            toggle.IsOn = !toggle.IsOn;
            return;
        }
        if (!Input.GetKey(KeyCode.LeftControl) || !Input.GetKeyDown(KeyCode.C)) return;
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))
            (withoutAnnotations ?? throw new HookNotWiredException(nameof(MediaExportKeys) + "." + nameof(withoutAnnotations))).SaveImageWithoutAnnotations();
        else CaptureScreenshot.ExportImage();
    }
}
