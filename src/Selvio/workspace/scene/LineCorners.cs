using System.Numerics;

/// <summary>Corner angles of smoothed lines: sharp corners are given to the renderer three times.</summary>
public static class LineCorners
{
    public const float RadToDeg = 57.29578f;

    /// <summary>The angle in degrees at b between the directions to a and c; 0 when either has no length.</summary>
    public static float Angle(Vector3 a, Vector3 b, Vector3 c)
    {
        var u = a - b;
        var w = c - b;
        var m = MathF.Sqrt(u.LengthSquared() * w.LengthSquared());
        if (m < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, w) / m, -1f, 1f)) * RadToDeg;
    }

    /// <summary>Number of interior elements of buffer[0..length) whose angle is below <paramref name="fixAngle"/>.</summary>
    public static int CountSharp(Vector3[] buffer, int length, float fixAngle)
    {
        var n = 0;
        for (var i = 1; i < length - 1; i++)
            if (Angle(buffer[i - 1], buffer[i], buffer[i + 1]) < fixAngle) n++;
        return n;
    }

    /// <summary>Hands buffer[0..length) to the renderer, sharp corners three times; at least two positions.</summary>
    public static void Feed(Engine.Rendering.LineRenderer line, Vector3[] buffer, int length, float fixAngle)
    {
        var sharp = CountSharp(buffer, length, fixAngle);
        line.SetPositionCount(length + 2 * sharp);
        var k = 0;
        for (var i = 0; i < length; i++)
        {
            var repeat = i > 0 && i < length - 1 && Angle(buffer[i - 1], buffer[i], buffer[i + 1]) < fixAngle ? 3 : 1;
            for (var r = 0; r < repeat; r++) line.SetPosition(k++, buffer[i]);
        }
        if (line.PositionCount == 1)
        {
            // A single point is a dot, not a line to the origin.
            line.SetPositionCount(2);
            line.SetPosition(1, buffer[0]);
        }
    }
}
