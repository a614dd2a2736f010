using System.Collections;
using Engine;


/// <summary>
/// A screenshot of the shared view without its annotations: it asks the provider for a raw-quality frame,
/// freezes the view, hides the annotation layer, waits for the new frame and saves it. When the user allows
/// native raw capture and this device provides the view, a raw request instead freezes the context and
/// pauses the camera for a while.
/// </summary>
public sealed class ScreenCaptureWithoutAnnotations : Behaviour
{
    /// <summary>Checks, once a second, for the raw frame before the screenshot is taken anyway.</summary>
    public const int FrameChecks = 51;

    public WorkspaceContext? myTargetctx;

    /// <summary>The camera capture paused by the native raw capture (set in the scene).</summary>
    public CameraCapture? cameraCapture;

    protected override void OnCreate() => ImageQualityActivity.ImageQualityModelProposal.AddListener(OnReceiveModelChange);

    protected override void OnDestroyed() => ImageQualityActivity.ImageQualityModelProposal.RemoveListener(OnReceiveModelChange);

    static bool NativeRawAllowed => Settings.instance?.userSettings?.allowNativeRawCameraCapture ?? false;

    static WorkspaceContextManager? Contexts => Selvio.wsSesMngr?.currentSession?.contextManager;

    public void OnReceiveModelChange(ImageQualityModel model)
    {
        if (NativeRawAllowed && model.state == ImageQualityState.Raw && model.modificationSource == Modification.Global && Contexts?.isContextProvider() == true)
            StartRoutine(NativeRawCapture());
    }

    /// <summary>The user's request.</summary>
    public void SaveImageWithoutAnnotations()
    {
        if (NativeRawAllowed && Contexts?.isContextProvider() == true) StartRoutine(NativeRawCapture());
        else StartRoutine(CaptureWithoutAnnotations());
    }

    public void TakePhoto() { }

    IEnumerator CaptureWithoutAnnotations()
    {
        ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = ImageQualityState.Raw });
        long frameBefore = Contexts?.focusedContext?.currentFrameNumber ?? 0;
        yield return new WaitSeconds(4);
        yield return null;
        yield return null;
        Contexts?.focusedContext?.ForcePaused();
        yield return new WaitSeconds(0.1f);
        yield return null;
        yield return null;
        var annotations = Contexts?.focusedContext?.scene?.sceneManager?.Owner;
        annotations?.SetActive(false);
        yield return new WaitSeconds(0.1f);
        yield return null;
        yield return null;
        for (int check = 0; check < FrameChecks; check++)
        {
            if ((Contexts?.focusedContext?.currentFrameNumber ?? frameBefore) != frameBefore) break;
            yield return new WaitSeconds(1);
        }
        CaptureScreenshot.ExportImage();
        yield return null;
        yield return new WaitSeconds(0.5f);
        annotations?.SetActive(true);
    }

    IEnumerator NativeRawCapture()
    {
        var back = new ImageQualityModel { state = ImageQualityState.Low };
        Contexts?.focusedContext?.ForcePaused();
        yield return new WaitSeconds(0.1f);
        bool paused = cameraCapture is { IsActiveAndEnabled: true } && Contexts?.isContextProvider() == true;
        if (paused) cameraCapture!.CameraStopOnPause(true);
        yield return null;
        yield return null;
        yield return new WaitSeconds(0.1f);
        yield return null;
        yield return null;
        yield return new WaitSeconds(3);
        // The camera was released for the raw capture only; it runs again with the quality the view returns to.
        if (paused && cameraCapture is { IsDestroyed: false }) cameraCapture.CameraStopOnPause(false);
        ImageQualityActivity.ImageQualityModelProposal.Invoke(back);
        yield return null;
        yield return null;
        yield return new WaitSeconds(0.1f);
    }
}
