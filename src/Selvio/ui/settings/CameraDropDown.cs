/*
 * Fills a dropdown with the connected cameras and stores the chosen name in videoSettings.
 * DeviceDropDown drives it: activation and a granted permission both call CreateDropdownList, and
 * the overrides here supply the camera's permission check, request and event.
 */
using Engine.UI;

/// <summary>
/// The row that picks the camera from the cameras there are now. A stored camera that is not connected stays
/// selectable as "Disconnected: " and its name, so choosing another camera is the user's decision.
/// </summary>
public class CameraDropDown : DeviceDropDown
{
    public const string notconnected = "Disconnected: ";

    public QOV.VideoSettings? videoSettings;

    protected override bool HasPermission() => DevicePermissionManager.hasCameraPermission();

    protected override void StartNotifier(DevicePermissionManager permissions) => permissions.StartCameraPermissionNotifier();

    protected override void Listen(DevicePermissionManager permissions, Action granted, bool listen)
    {
        if (listen) permissions.gotCameraPermissionEvent += granted;
        else permissions.gotCameraPermissionEvent -= granted;
    }

    public override void CreateDropdownList()
    {
        if (dropDown == null || videoSettings == null) return;
        // A fresh event drops the listener of the previous build, so repeated builds do not handle
        // one choice several times.
        dropDown.OnValueChanged = new UiEvent<int>();
        dropDown.Options = new List<string>();
        var list = CameraClassQOV.GetCameraIdentifiers();
        if (list.Length == 0)
        {
            dropDown.RefreshShownValue();
            return;
        }
        foreach (var camera in list) dropDown.Options.Add(camera.description);
        int selected;
        if (string.IsNullOrEmpty(videoSettings.selectedCameraName)) selected = videoSettings.ScanNamesForIndex(report: false);
        else
        {
            selected = dropDown.Options.IndexOf(videoSettings.selectedCameraName);
            // With "A" and "C" connected and "B" stored, "Disconnected: B" is added and selected
            // at index 2.
            if (selected < 0)
            {
                dropDown.Options.Add(notconnected + videoSettings.selectedCameraName);
                selected = dropDown.Options.Count - 1;
            }
        }
        dropDown.SetValueWithoutNotify(selected);
        dropDown.RefreshShownValue();
        dropDown.OnValueChanged.AddListener(OnDropDownChanged);
    }

    public void OnDropDownChanged(int index)
    {
        if (dropDown == null || videoSettings == null || index < 0 || index >= dropDown.Options.Count) return;
        string shown = dropDown.Options[index];
        // Storing the bare name lets the next build match it against the camera list. It is stored
        // before the events go out, so their listeners can read the new choice.
        videoSettings.selectedCameraName = shown.Replace(notconnected, "", StringComparison.Ordinal);
        CoreEvent_CameraReset.triggerCameraChanged(index, shown);
        CoreEvent_CameraReset.triggerCameraReset();
    }
}
