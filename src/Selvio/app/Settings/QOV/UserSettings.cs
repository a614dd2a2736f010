using System.Collections;
using Engine;

namespace QOV;

public class UserSettings : Behaviour, ISettingsChanged
{
    /// <summary>Where older versions kept the contacts checksum in the preference store.</summary>
    public const string contactsChecksumKey = "contacts hash";

    private const string AutostartMarker = "/enableAutostart.txt";

    [Header("Language")]
    [AddToSettingsSave(prod = true)] public LanguageDropDown? languageSelector;
    [AddToSettingsSave(prod = true, hidden = true)] public int languageSelected;
    [AddToSettingsSave(prod = true, hidden = true)] public CustomFieldData languageCodeSelected = new() { stringValue = "eng" };

    [Header("Media Export")]
    [AddToSettingsSave(prod = true, name = "Target Folder")] public string mediaExportRootFolder = "";
    [AddToSettingsSave(prod = true)] public Action? selectFolder;

    [Header("Email")]
    [AddToSettings(prod = true)] public SceneObject? emalVerification;
    [AddToSettings(prod = true, name = "Email")] public CustomFieldData emailRegistered = new() { stringValue = "No email" };
    [AddToSettings(prod = true, name = "Status")] public CustomFieldData verificationStatus = new() { stringValue = "Unverified" };

    /// <summary>Calls from the users the address book marks for it are answered without a prompt; off unless the user turns it on.</summary>
    [Header("Contacts")]
    [AddToSettingsSave(prod = true, name = "Answer Automatically When Contacts Ask")] public bool automaticAnswersFromContacts;

    [Header("User Interface")]
    [AddToSettingsSave(prod = true)] public bool showTooltips = true;
    [AddToSettingsSave(prod = true, slider = true, sliderMin = 0.1f, sliderMax = 3f)] public float tooltipSize = 1f;
    [AddToSettingsSave(prod = true, hidden = true)] public bool scaleToolTips;
    [VirtualCursorAvailable, AddToSettingsSave(prod = true)] public bool invertVirtualMouse;
    [VirtualCursorAvailable, AddToSettingsSave(prod = true, hidden = true)] public bool virtualMouse;
    [AddToSettingsSave(prod = true)] public bool userInterfaceSounds = true;
    [AddToSettingsSave(prod = true, hidden = true)] public bool allowNativeRawCameraCapture;
    [AddToSettingsSave(prod = true)] public bool launchOnBoot;
    [AddToSettingsSave(prod = true)] public AdvancedUserSettings? advancedUserSettings;
    [AddToSettingsSave(prod = true, hidden = true)] public string contactsChecksum = "";

    /// <summary>The platform's preference store; none on platforms that never had one.</summary>
    public static IPreferenceStore? preferenceStore;

    /// <summary>Asks for the overlay permission that starting on boot needs (the package's boot-start helper on Android).</summary>
    public static Action? askOverlayPermissionForAutostart;

    /// <summary>The platform's folder picker: opens at the start folder and later hands the chosen folder (or none) to the callback.</summary>
    public static Action<string, Action<string?>>? folderPicker;

    public string ContactsChecksum
    {
        get
        {
            if (string.IsNullOrEmpty(contactsChecksum))
            {
                // One-time move of the value older versions kept in the preference store.
                var store = preferenceStore;
                if (store != null && store.HasKey(contactsChecksumKey))
                {
                    contactsChecksum = store.GetString(contactsChecksumKey) ?? "";
                    store.DeleteKey(contactsChecksumKey);
                    Selvio.initializationManager?.RequestSaveUserSettings(false, false);
                }
            }
            return contactsChecksum;
        }
        set
        {
            contactsChecksum = value;
            Selvio.initializationManager?.RequestSaveUserSettings(false, false);
        }
    }

    protected override void OnCreate()
    {
        selectFolder = ShowOpenFile;
        if (string.IsNullOrEmpty(mediaExportRootFolder)) mediaExportRootFolder = GetExportRootFolder();
    }

    public virtual void OnSettingsChanged()
    {
        foreach (var tooltip in VoiceCommand.voiceCommands.ToArray())
        {
            if (tooltip == null || tooltip.IsDestroyed || tooltip.tooltipManager == null) continue;
            tooltip.tooltipManager.ScaleTooltip();
            if (showTooltips) tooltip.ShowTooltip();
            else tooltip.HideTooltip();
        }
    }

    public void SaveAutolaunchFile()
    {
        try
        {
            string marker = Application.PersistentDataPath + AutostartMarker;
            if (!launchOnBoot)
            {
                if (File.Exists(marker)) File.Delete(marker);
                return;
            }
            if (File.Exists(marker)) return;
            PrivateFiles.WriteAllText(marker, "enabled");
            askOverlayPermissionForAutostart?.Invoke();
        }
        catch (Exception)
        {
            // The marker is a convenience; failing to write it must not stop saving the settings.
        }
    }

    public void ShowOpenFile() => StartRoutine(SelectFolderRoutine());

    private IEnumerator SelectFolderRoutine()
    {
        // Storage permission: the desktop grants it; wait the frame the permission dialog would take.
        yield return null;
        var picker = folderPicker;
        if (picker == null) yield break;
        string? chosen = null;
        var answered = false;
        var root = GetExportRootFolder();
        picker(string.IsNullOrEmpty(root) ? mediaExportRootFolder : root, folder => (chosen, answered) = (folder, true));
        while (!answered) yield return null;
        if (!string.IsNullOrEmpty(chosen))
        {
            mediaExportRootFolder = chosen;
            (Selvio.settingsRenderer)?.Refresh(this);
        }
    }

    /// <summary>The platform's default export root (the desktop's pictures or documents folder); empty where there is none.</summary>
    public static Func<string>? DefaultExportRootFolder;

    public string GetExportRootFolder() => DefaultExportRootFolder?.Invoke() ?? "";
}
