using System.Numerics;

/// <summary>Row-major 16-element forms of a 4 x 4 matrix: element (r, c) at index 4 r + c.</summary>
public static class Matrix4x4AsArray
{
    public static float[] ToArray(Matrix4x4 m) =>
    [
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44,
    ];

    /// <summary>The matrix of a 16-element array; the identity for none or a short one.</summary>
    public static Matrix4x4 ToMatrix(float[]? a) => a is not { Length: >= 16 }
        ? Matrix4x4.Identity
        : new Matrix4x4(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]);
}
