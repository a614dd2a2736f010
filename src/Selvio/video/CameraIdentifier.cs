// Minimal stand-in until the camera backends land: what the settings need of a camera list entry.
public class CameraIdentifier
{
    public string description = "";
    public Type? cameraClassType;
    public bool isFrontFacing;

    /// <summary>The entry's meta value; the camera's context id is computed from it.</summary>
    public int metavalue;
}
