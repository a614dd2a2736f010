using Engine;

namespace QOV;

public class VideoSettings : Behaviour
{
    [Header("Camera Selection")]
    [AddToSettingsSave(prod = true)] public SceneObject? cameraSelector;
    /// <summary>Description of the chosen camera.</summary>
    [AddToSettingsSave(prod = true, hidden = true)] public string selectedCameraName = "";

    [Header("Camera Orientation")]
    [AddToSettingsSave(prod = true, slider = true, rotationSlider = true, sliderMin = 0, sliderMax = 3)] public int cameraRotation;
    [AddToSettings(prod = true, name = "Flip sideways")] public bool flipVertical;

    [Header("Camera privacy")]
    [AddToSettingsSave(prod = true, name = "Default pause")] public bool privacyDefaultPause;
    [AddToSettings(prod = true, infotext = true)] public string infoDefaultToPausedCamera = "";

    [Header("Image options")]
    [AddToSettingsSave(prod = true, slider = true, sliderMin = 0, sliderMax = 100)] public int imageBrightness = 50;
    [AddToSettingsSave(prod = true, slider = true, sliderMin = 0, sliderMax = 100)] public int imageContrast = 50;
    [AddToSettings(name = "Noise filter")] public bool impulseNoiseFilter = true;

    [AddToSettingsSave(prod = true)] public AdvancedVideoSettings? advancedVideoSettings;

    /// <summary>
    /// Index in the camera list of the camera to start, announcing the choice. Only the camera start tells the
    /// user that no camera or not the stored one is there (<paramref name="report"/>); the lookups for the
    /// context identity and the disabled state ask quietly, so the call shows each message once.
    /// </summary>
    public int ScanNamesForIndex(bool report = true)
    {
        var list = CameraClassQOV.GetCameraIdentifiers();
        if (string.IsNullOrEmpty(selectedCameraName))
            selectedCameraName = CameraClassQOV.GetPreferedDefaultCamera(list)?.description ?? "";
        if (string.IsNullOrEmpty(selectedCameraName) && list.Length == 1 && list[0].cameraClassType == typeof(CameraClassQOV_DummyCamera))
        {
            if (report) CoreEventErrorClass.CallCoreEventError(new UserFacingText("Unable to change camera, no cameras available..."), 5f, true);
            CoreEvent_CameraReset.triggerCameraChanged(0, list[0].description);
            return 0;
        }
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].description == selectedCameraName)
            {
                CoreEvent_CameraReset.triggerCameraChanged(i, list[i].description);
                return i;
            }
        }
        if (selectedCameraName.StartsWith("USB:", StringComparison.Ordinal))
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].description.StartsWith("USB:", StringComparison.Ordinal))
                {
                    CoreEvent_CameraReset.triggerCameraChanged(i, list[i].description);
                    return i;
                }
            }
        }
        if (report) CoreEventErrorClass.CallCoreEventError(new UserFacingText("Selected camera not available, selecting default instead."), 5f, true);
        int back = CameraClassQOV.GetBackCameraIndex(list);
        // An empty list has no entry to announce; the back index is then 0 with nothing behind it.
        if (back < list.Length) CoreEvent_CameraReset.triggerCameraChanged(back, list[back].description);
        return back;
    }
}
