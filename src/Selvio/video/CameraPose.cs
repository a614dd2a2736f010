using System.Numerics;

/// <summary>
/// The camera pose of a frame: position, rotation, display and projection matrices (row-major) where the
/// backend tracks them, the tracking system's name and the set-up kind. Absent arrays and strings are null.
/// </summary>
public class CameraPose
{
    public float[]? pos;
    public float[]? rot;
    public float[]? dispM;
    public float[]? projM;
    public string? system;

    /// <summary>0 a plain frame without pose, 1 an AR frame, 2 a desktop or screen frame, 3 an AR frame while zoomed.</summary>
    public int setupId;

    public int depthSetupId;
    public int status;
    public float? arZoom;

    public CameraPose() { }

    /// <summary>An empty pose of the given set-up kind.</summary>
    public CameraPose(int setupId)
    {
        this.setupId = setupId;
    }

    public CameraPose(Vector3? vpos, Quaternion? q, Matrix4x4? displayMatrix, Matrix4x4? projectionMatrix, string? system, int setupId,
        int depthSetupId, int ARStatus, float? arZoom)
    {
        if (vpos is { } p) pos = [p.X, p.Y, p.Z];
        if (q is { } r) rot = [r.X, r.Y, r.Z, r.W];
        if (displayMatrix is { } d) dispM = Matrix4x4AsArray.ToArray(d);
        if (projectionMatrix is { } m) projM = Matrix4x4AsArray.ToArray(m);
        this.system = system;
        this.setupId = setupId;
        this.depthSetupId = depthSetupId;
        status = ARStatus;
        this.arZoom = arZoom;
    }

    public Vector3 GetPosition() => pos is { Length: >= 3 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;

    public void SetPosition(float x, float y, float z)
    {
        pos ??= new float[3];
        (pos[0], pos[1], pos[2]) = (x, y, z);
    }

    /// <summary>The rotation; all four components 0 (not the identity) when the pose has none.</summary>
    public Quaternion GetQuaternion() => rot is { Length: >= 4 } r ? new Quaternion(r[0], r[1], r[2], r[3]) : new Quaternion(0, 0, 0, 0);

    public void SetQuaternion(float x, float y, float z, float w)
    {
        rot ??= new float[4];
        (rot[0], rot[1], rot[2], rot[3]) = (x, y, z, w);
    }

    /// <summary>The display matrix; the identity for a pose without one (readers ask only on 3D set-ups).</summary>
    public Matrix4x4 GetDisplayMatrix() => Matrix4x4AsArray.ToMatrix(dispM);

    public Matrix4x4 GetProjectionMatrix() => Matrix4x4AsArray.ToMatrix(projM);

    public bool Is3DSetup() => setupId != 0;
}
