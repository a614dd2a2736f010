using Engine;

/// <summary>
/// Left Control + C saves a screenshot of the focused view; with Shift held as well, the screenshot is taken
/// without the annotations.
/// </summary>
public sealed class ScreenshotKey : Behaviour
{
    public ScreenCaptureWithoutAnnotations? withoutAnnotations;

    protected override void OnUpdate()
    {
        if (!Input.GetKey(KeyCode.LeftControl) || !Input.GetKeyDown(KeyCode.C)) return;
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))
            (withoutAnnotations ?? throw new HookNotWiredException(nameof(ScreenshotKey) + "." + nameof(withoutAnnotations))).SaveImageWithoutAnnotations();
        else CaptureScreenshot.ExportImage();
    }
}
