using System.Numerics;

// Least form until the frame metadata lands: the camera pose a frame carries, as the renderer reads it.
public class CameraPose
{
    /// <summary>The set-up kind (<see cref="ARSetupCodes"/>); 0 for an empty pose.</summary>
    public int setupId;
    public int depthSetupId;
    /// <summary>The AR tracking status of the frame; 0 while tracking.</summary>
    public int status;
    public string system = "";
    public float? arZoom;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>The camera projection in the engine's convention (row vectors, looking along +z).</summary>
    public Matrix4x4 projection = Matrix4x4.Identity;
    public Matrix4x4 displayMatrix = Matrix4x4.Identity;

    public Vector3 GetPosition() => position;
    public Quaternion GetQuaternion() => rotation;
    public Matrix4x4 GetProjectionMatrix() => projection;
    public Matrix4x4 GetDisplayMatrix() => displayMatrix;
}
