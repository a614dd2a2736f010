/*
 * Declares the advanced user options as fields whose attributes say how each is shown and whether
 * it is kept. The two statistics switches carry AddToSettingsSave and outlive a restart, while the
 * AddToSettings fields begin each run from their initialisers. There is no logic here, so label
 * texts and the effect of the action rows have to come from outside.
 */
using Engine;

namespace QOV;

public class AdvancedUserSettings : Behaviour
{
    [Header("Statistics Saving")]
    [AddToSettingsSave(prod = true, name = "Export Call Statistics")] public bool saveCallStatistics;
    [AddToSettingsSave(prod = true, name = "Export Network Statistics")] public bool saveNetworkStatistics;
    [AddToSettings(prod = true, infotext = true)] public string statisticsSavingInfo = "";

    [Header("Software Version")]
    [AddToSettings(prod = true, name = "Device SELVIO version", labeltext = true)] public string mySoftwareVersion = "";

    [Header("Software Update")]
    [AddToSettings(prod = true, name = "Download latest version")] public CustomFieldData checkSoftwareUpdate = new();
    [AddToSettings(prod = true, infotext = true)] public string checkSoftwareUpdateInfo = "";

    [Header("Device Information")]
    [AddToSettings(prod = true, name = "Device name", labeltext = true)] public string deviceName = "";
    [AddToSettings(prod = true, name = "Device model", labeltext = true)] public string deviceDescription = "";
    /// <summary>
    /// Has no prod flag, unlike the two device labels above, so this row belongs to the development
    /// view.
    /// </summary>
    [AddToSettings(labeltext = true)] public string engineVersion = "";

    [Header("Device Settings")]
    [AddToSettings(prod = true, name = "Reset user settings")] public CustomFieldData resetUserSettings = new();
    [AddToSettings(prod = true, infotext = true)] public string resetUserSettingsInfo = "";

    [Header("Device Registration")]
    [AddToSettings(prod = true, name = "Unregister this device")] public CustomFieldData unregisterThisDevice = new();
    [AddToSettings(prod = true, infotext = true)] public string unregisterInfo = "";

    // Set by the smart-glasses plug-ins.
    [AddToSettings(prod = true, hidden = true)] public bool absolutePositionTrackpad;
    /// <summary>
    /// Like its neighbours it is hidden and unsaved, so a plug-in has to set it again after each
    /// start.
    /// </summary>
    [AddToSettings(prod = true, hidden = true)] public bool disableMouseInput;
    [AddToSettings(prod = true, hidden = true)] public bool gyroHorizontalAxisZ;
    [AddToSettings(prod = true, hidden = true)] public bool useGyroForScroll;
    [AddToSettings(prod = true, hidden = true)] public float scrollZoneShiftDegrees;
}
