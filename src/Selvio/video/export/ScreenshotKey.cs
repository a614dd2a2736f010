using Engine;

/// <summary>Left Control + C saves a screenshot of the focused view.</summary>
public sealed class ScreenshotKey : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.GetKey(KeyCode.LeftControl) && Input.GetKeyDown(KeyCode.C)) CaptureScreenshot.ExportImage();
    }
}
