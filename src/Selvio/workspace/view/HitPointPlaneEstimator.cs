using System.Numerics;
using Engine;

/// <summary>
/// The orientation of the surface under a render-texture pixel, estimated from the depth image: normals of
/// the triangles between the point and eight points around it, the three farthest from their mean dropped,
/// and the same again at eight points nearby that lie on the same surface. Normals point away from the camera.
/// The points are taken at their measured depth: moving each toward the camera by the near clip distance, as
/// the pointer's own position is, would steepen every tilt by a factor of 1 + near / (depth - near).
/// </summary>
public sealed class HitPointPlaneEstimator : Behaviour
{
    public SceneManager? sceneMgr;
    public readonly Vector3[] planeFitCorners = new Vector3[8];
    public readonly Vector3[] planeFitNormals = new Vector3[8];
    public readonly float[] normalAngles = new float[8];
    public readonly int[] sortIndices = new int[8];

    private WorkspaceRenderer? Renderer => sceneMgr?.myContext?.workspaceRenderer;

    /// <summary>The unit surface normal (world) at a render-texture pixel; the camera's forward without depth, zero on failure.</summary>
    public Vector3 MakeHitPointPlane(DepthImage? depth, Vector2 pos)
    {
        try
        {
            var renderer = Renderer;
            var camera = renderer?.viewCamera;
            if (camera == null) return Vector3.Zero;
            if (depth == null) return camera.Transform.Forward;
            var displayMatrix = renderer!.meta?.cameraPose.GetDisplayMatrix() ?? Matrix4x4.Identity;
            var sum = 5 * EstimateNormalOnPoint(depth, displayMatrix, out float dc, pos);
            float radius = 0.05f * camera.PixelWidth;
            for (int k = 0; k < 8; k++)
            {
                float a = k * 0.69813174f;
                var n = EstimateNormalOnPoint(depth, displayMatrix, out float d, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
                if (MathF.Abs(d - dc) < 0.1f) sum += n;
            }
            return Normalised(sum);
        }
        catch (Exception e) when (e is not HookNotWiredException)
        {
            return Vector3.Zero;
        }
    }

    public Vector3 EstimateNormalOnPoint(DepthImage depth, Matrix4x4 displayMatrix, out float centreDepth, Vector2 pos)
    {
        var renderer = Renderer!;
        var manager = sceneMgr!;
        var texture = renderer.renderTexture!;
        float w = texture.Width, h = texture.Height;
        float p = renderer.viewCamera!.PixelWidth;
        float dRaw = depth.GetDepthAxis(pos.X / w, pos.Y / h, renderer, displayMatrix);
        centreDepth = depth.GetDepthAxisSmooth(pos.X / w, pos.Y / h, renderer, displayMatrix);
        var q = manager.ScreenToWorldAtDepth(pos.X, pos.Y, centreDepth);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 2 * MathF.PI / 9;
            var c = AngleToDepth(depth, displayMatrix, pos, 0.045f * p, angle);
            if (MathF.Abs(c.Z - dRaw) > 0.075f) c = AngleToDepth(depth, displayMatrix, pos, 0.04f * p, angle);
            if (MathF.Abs(c.Z - dRaw) > 0.075f) c = AngleToDepth(depth, displayMatrix, pos, 0.03f * p, angle);
            planeFitCorners[i] = manager.ScreenToWorldAtDepth(c.X, c.Y, c.Z);
        }
        var sum = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            planeFitNormals[i] = Normalised(Vector3.Cross(planeFitCorners[i] - q, planeFitCorners[(i + 2) % 8] - q));
            sum += planeFitNormals[i];
        }
        var mean = Normalised(sum);
        for (int i = 0; i < 8; i++)
        {
            var n = planeFitNormals[i];
            normalAngles[i] = n == Vector3.Zero || mean == Vector3.Zero
                ? 0
                : MathF.Acos(Math.Clamp(Vector3.Dot(n, mean), -1, 1)) * 180 / MathF.PI;
            sortIndices[i] = i;
        }
        Array.Sort(normalAngles, sortIndices);
        var best = Vector3.Zero;
        for (int i = 0; i < 5; i++) best += planeFitNormals[sortIndices[i]];
        return Normalised(best);
    }

    /// <summary>The point at <paramref name="searchScale"/> pixels from pos in direction posAngle, with its smoothed depth (x, y, depth).</summary>
    public Vector3 AngleToDepth(DepthImage depth, Matrix4x4 displayMatrix, Vector2 pos, float searchScale, float posAngle)
    {
        var renderer = Renderer!;
        var texture = renderer.renderTexture!;
        var p = pos + new Vector2(MathF.Cos(posAngle), MathF.Sin(posAngle)) * searchScale;
        return new Vector3(p.X, p.Y, depth.GetDepthAxisSmooth(p.X / texture.Width, p.Y / texture.Height, renderer, displayMatrix));
    }

    private static Vector3 Normalised(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}
