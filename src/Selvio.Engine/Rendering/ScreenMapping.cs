using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The screen-mapped pass: a point of the target (0..1, origin bottom-left) inside the band given by
/// "_imageCorners1" and "_size" is turned and flipped by "_rotateVec" (a 2x2 matrix, row by row) and moved by
/// "_normalizeVec" into the texture. Band coordinates are taken from the band's top-right corner; the result
/// is sampled repeating (it lies one whole texture off for some turns), so the four quarter turns and the
/// mirror all land on the texture. The mapping is affine, so per-vertex values interpolate exactly.
/// </summary>
public static class ScreenMapping
{
    public static Vector2 Map(Material material, Vector2 target)
    {
        var corner = material.GetVector("_imageCorners1");
        var size = material.GetVector("_size");
        var r = material.GetVector("_rotateVec");
        var s = material.GetVector("_normalizeVec");
        var bx = 1 - (size.X != 0 ? (target.X - corner.X) / size.X : 0);
        var by = 1 - (size.Y != 0 ? (target.Y - corner.Y) / size.Y : 0);
        return new Vector2(r.X * bx + r.Y * by + s.X, r.Z * bx + r.W * by + s.Y);
    }
}
