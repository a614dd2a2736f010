using System.Numerics;

namespace Engine.Platform.AR;

/// <summary>A flat surface of the simulated world: a point on it, its normal, and a checker pattern of two colours.</summary>
public sealed record SimulatedPlane(Vector3 Point, Vector3 Normal, (byte R, byte G, byte B) ColorA, (byte R, byte G, byte B) ColorB, float CheckerSize = 0.25f)
{
    public Vector3 UnitNormal => Vector3.Normalize(Normal);
}

/// <summary>A round mark painted on whatever surface lies within <see cref="Radius"/> of <see cref="Centre"/>.</summary>
public sealed record SimulatedMark(Vector3 Centre, float Radius, (byte R, byte G, byte B) Color);

/// <summary>
/// The world the simulated camera looks at: planes with marks on them, and the colour where no plane is. Ray
/// casts, camera images and environment depth are all taken from it, so they agree with each other.
/// </summary>
public sealed class SimulatedScene
{
    public readonly List<SimulatedPlane> Planes = new();
    public readonly List<SimulatedMark> Marks = new();
    public (byte R, byte G, byte B) Sky = (40, 60, 90);

    /// <summary>A floor 1.5 below the origin and a wall 4 ahead: what the development switch shows.</summary>
    public static SimulatedScene Room()
    {
        var scene = new SimulatedScene();
        scene.Planes.Add(new SimulatedPlane(new Vector3(0, -1.5f, 0), Vector3.UnitY, (150, 150, 150), (90, 90, 90), 0.5f));
        scene.Planes.Add(new SimulatedPlane(new Vector3(0, 0, 4), -Vector3.UnitZ, (200, 180, 140), (170, 150, 110), 0.4f));
        scene.Marks.Add(new SimulatedMark(new Vector3(0, 0, 4), 0.15f, (220, 30, 30)));
        return scene;
    }

    /// <summary>The nearest plane the ray meets in front of its origin.</summary>
    public bool Intersect(Vector3 origin, Vector3 direction, out float distance, out int planeIndex)
    {
        distance = float.PositiveInfinity;
        planeIndex = -1;
        for (int i = 0; i < Planes.Count; i++)
        {
            var p = Planes[i];
            var n = p.UnitNormal;
            float denom = Vector3.Dot(n, direction);
            if (MathF.Abs(denom) < 1e-6f) continue;
            float t = Vector3.Dot(p.Point - origin, n) / denom;
            if (t > 1e-4f && t < distance)
            {
                distance = t;
                planeIndex = i;
            }
        }
        return planeIndex >= 0;
    }

    /// <summary>The colour seen along a ray.</summary>
    public (byte R, byte G, byte B) Shade(Vector3 origin, Vector3 direction)
    {
        if (!Intersect(origin, direction, out var t, out var index)) return Sky;
        var hit = origin + direction * t;
        foreach (var mark in Marks)
            if (Vector3.DistanceSquared(mark.Centre, hit) <= mark.Radius * mark.Radius) return mark.Color;
        var plane = Planes[index];
        var n = plane.UnitNormal;
        var axis = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var e1 = Vector3.Normalize(Vector3.Cross(axis, n));
        var e2 = Vector3.Cross(n, e1);
        var local = hit - plane.Point;
        int a = (int)MathF.Floor(Vector3.Dot(local, e1) / plane.CheckerSize);
        int b = (int)MathF.Floor(Vector3.Dot(local, e2) / plane.CheckerSize);
        return ((a + b) & 1) == 0 ? plane.ColorA : plane.ColorB;
    }
}
