/// <summary>
/// This device's camera as a shared view: it switches the camera capture and the image upload on while its
/// object is on, starts paused on a still picture when the camera is the placeholder or the privacy setting
/// asks for it, and never lets a peer lift a privacy pause.
/// </summary>
public sealed class CameraContextShare : WorkspaceContext
{
    public const string cameraDisabledTextureReference = "selvio-camera-disabled-bg.jpg";
    public const string cameraPausedTextureReference = "selvio-camera-paused-bg.jpg";
    public const string PrivacyRefusalText = "Remote user tried to restore play, blocked by privacy setting.";

    public bool startBackgroundDelayedUpdate;
    public bool disabledCamera;

    protected override string ObjectNamePrefix => "CameraContextShare-";

    private static bool PrivacyDefaultPause => Settings.instance?.videoSettings?.privacyDefaultPause == true;

    public override void Initialize()
    {
        transferViaBinaryExchange = false;
        try
        {
            var cameras = CameraClassQOV.GetCameraIdentifiers();
            int index = Settings.instance?.videoSettings?.ScanNamesForIndex(report: false) ?? 0;
            disabledCamera = index >= 0 && index < cameras.Length && cameras[index].cameraClassType == typeof(CameraClassQOV_DummyCamera);
        }
        catch (Exception)
        {
            disabledCamera = false;
        }
        if (disabledCamera)
        {
            LoadBackground(cameraDisabledTextureReference);
            paused = true;
            startBackgroundDelayedUpdate = true;
        }
        else if (PrivacyDefaultPause)
        {
            paused = true;
            LoadBackground(cameraPausedTextureReference);
            startBackgroundDelayedUpdate = true;
        }
    }

    /// <summary>After the first call-state reads: the peers receive the start picture once.</summary>
    public override void LocalStateUpdateReadSub()
    {
        if (!startBackgroundDelayedUpdate || !NoFrameYet) return;
        startBackgroundDelayedUpdate = false;
        currentFrameNumber = mySession?.IncreaseImageFrameNumber() ?? currentFrameNumber;
        paused = true;
        Sender?.ConstructLocalStatePause(true, false);
    }

    /// <summary>The capture has no usable camera.</summary>
    public void SetDisabledCameraState()
    {
        startBackgroundDelayedUpdate = false;
        LoadBackground(cameraDisabledTextureReference);
        currentFrameNumber = mySession?.IncreaseImageFrameNumber() ?? currentFrameNumber;
        disabledCamera = true;
        paused = true;
        Sender?.ConstructLocalStatePause(true, false);
    }

    /// <summary>A usable camera is back.</summary>
    public void ClearDisabledCameraState()
    {
        if (!disabledCamera) return;
        disabledCamera = false;
        startBackgroundDelayedUpdate = false;
        if (PrivacyDefaultPause) return;
        paused = false;
        Sender?.ConstructLocalStatePause(false, true);
    }

    public override void Focus()
    {
        if (PrivacyDefaultPause && !paused && !NoFrameYet)
        {
            ClearDisplay();
            paused = true;
            Sender?.ConstructLocalStatePause(true, false);
        }
        FocusCommonPostOperation();
    }

    /// <summary>A peer's resume is refused while the privacy setting holds the camera paused.</summary>
    public override void SetMyPause(bool pause)
    {
        if (!PrivacyDefaultPause || pause)
        {
            paused = pause;
            return;
        }
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(PrivacyRefusalText), 2.5f, false);
    }

    public override void PauseUnpause()
    {
        if (disabledCamera) PauseUnpauseCommonPostOperation();
        else ViewToggle(testFrame: true);
    }

    protected override void OnApplicationPause(bool pausedApplication)
    {
        if (pausedApplication || !IsActiveAndEnabled || !PrivacyDefaultPause || paused) return;
        PauseUnpause();
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Camera paused by privacy setting."), 5, false);
    }

    protected override void OnActivate()
    {
        ClearDisplay();
        Shared?.videoCaptureLinks?.LinkResource(mySession, contextId, SharedResourceManager.DefaultSubResource);
        mySession?.onlineResources?.setImageLinks?.LinkResource(mySession, contextId, SharedResourceManager.UnusedSubResource);
        DeviceNeverSleeps();
    }

    protected override void OnDeactivate()
    {
        ClearDisplay();
        Shared?.videoCaptureLinks?.UnlinkResource(mySession, contextId, SharedResourceManager.DefaultSubResource, true);
        mySession?.onlineResources?.setImageLinks?.UnlinkResource(mySession, contextId, SharedResourceManager.UnusedSubResource, false);
        DeviceOfflineSleep();
    }
}
