/// <summary>
/// The phone's own cameras through the Android camera service (Android 6.0 and later). On this desktop build
/// there is no Android camera service: the listing comes from <see cref="CameraService"/> (none on the desktop)
/// and opening a Camera2 entry reports the camera as not initialised.
/// </summary>
public sealed class CameraClassQOV_AndroidCamera2 : UnavailableCamera
{
    public const string Camera2Prefix = "camera2_";
    public const string Camera2CompatibilityPostfix = "_camera2_combatibility";
    public const int RGBABYTES = 4;
    private const int HardwareLevelLegacy = 2;

    public static bool legacyCombatibilityMode = true;

    /// <summary>The Android camera service as the Java bridge reaches it; null where there is none.</summary>
    public static ICamera2Service? CameraService;

    public CameraClassQOV_AndroidCamera2(string name, int width, int height, int fps, bool initialTorchState)
        : base("Camera2: the Android camera service is not available.") { }

    /// <summary>The Camera2 entries of the camera list; the list builder numbers them. Any error gives an empty list.</summary>
    public static List<CameraIdentifier> getCamera2Devices()
    {
        var entries = new List<CameraIdentifier>();
        var service = CameraService;
        if (service == null) return entries;
        try
        {
            if (service.SdkInt < 23) return entries;
            var ids = service.GetCameraIdList();
            foreach (var id in ids) legacyCombatibilityMode = service.HardwareLevel(id) == HardwareLevelLegacy;
            foreach (var id in ids)
            {
                int facing = service.LensFacing(id);
                string kind = facing switch { 0 => "Front", 1 => "Back", 2 => "External", _ => "Camera" };
                entries.Add(new CameraIdentifier(Camera2Prefix + id, "Camera2: " + kind + " " + id, (CameraFacing)facing, typeof(CameraClassQOV_AndroidCamera2), 0));
                if (legacyCombatibilityMode)
                    entries.Add(new CameraIdentifier(id + Camera2CompatibilityPostfix, "Camera2: " + kind + " (slow combatibility)" + id,
                        (CameraFacing)facing, typeof(CameraClassQOV_AndroidCamera2), 0));
            }
        }
        catch (Exception)
        {
            entries.Clear();
        }
        return entries;
    }
}
