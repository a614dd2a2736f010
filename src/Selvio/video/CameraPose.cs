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

    private static float[] ToArray(Matrix4x4 m) => new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    };
}
