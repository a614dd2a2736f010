// Minimal stand-in until the camera backends land: the camera list and its two choices.
public class CameraClassQOV
{
    /// <summary>The cameras available, in order; filled by the backends.</summary>
    public static Func<CameraIdentifier[]> cameraList = () => Array.Empty<CameraIdentifier>();

    public static CameraIdentifier[] GetCameraIdentifiers() => cameraList();

    private static bool IsDummy(CameraIdentifier c) => c.cameraClassType == typeof(CameraClassQOV_Dummy);

    /// <summary>The first rear-facing camera with a name, else the first; none for an empty or dummy-only list.</summary>
    public static CameraIdentifier? GetPreferedDefaultCamera(IReadOnlyList<CameraIdentifier> list)
    {
        if (list.Count == 0 || list.All(IsDummy)) return null;
        return list.FirstOrDefault(c => !c.isFrontFacing && !string.IsNullOrEmpty(c.description)) ?? list[0];
    }

    public static int GetBackCameraIndex(IReadOnlyList<CameraIdentifier> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].isFrontFacing && !string.IsNullOrEmpty(list[i].description)) return i;
        }
        return 0;
    }
}
