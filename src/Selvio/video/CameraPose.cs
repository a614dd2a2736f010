using System.Numerics;

// Least form until the frame metadata records land: the set-up kind of a frame and its optional pose.
public class CameraPose
{
    public float[]? pos;
    public float[]? rot;
    public float[]? dispM;
    public float[]? projM;
    public string? system;
    public int setupId;
    public int depthSetupId;
    public int status;
    public float? arZoom;

    public CameraPose() { }

    public CameraPose(int setupId) => this.setupId = setupId;

    public CameraPose(Vector3? vpos, Quaternion? q, Matrix4x4? displayMatrix, Matrix4x4? projectionMatrix, string? system,
        int setupId, int depthSetupId, int ARStatus, float? arZoom)
    {
        if (vpos is { } p) pos = new[] { p.X, p.Y, p.Z };
        if (q is { } r) rot = new[] { r.X, r.Y, r.Z, r.W };
        if (displayMatrix is { } d) dispM = ToArray(d);
        if (projectionMatrix is { } m) projM = ToArray(m);
        this.system = system;
        this.setupId = setupId;
        this.depthSetupId = depthSetupId;
        status = ARStatus;
        this.arZoom = arZoom;
    }

    public bool Is3DSetup() => setupId != 0;

    public Vector3 GetPosition() => pos is { Length: >= 3 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;

    public Quaternion GetQuaternion() => rot is { Length: >= 4 } r ? new Quaternion(r[0], r[1], r[2], r[3]) : Quaternion.Identity;

    public Matrix4x4 GetDisplayMatrix() => FromArray(dispM);

    public Matrix4x4 GetProjectionMatrix() => FromArray(projM);

    private static Matrix4x4 FromArray(float[]? m) => m is { Length: >= 16 }
        ? new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15])
        : Matrix4x4.Identity;

    private static float[] ToArray(Matrix4x4 m) => new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    };
}
