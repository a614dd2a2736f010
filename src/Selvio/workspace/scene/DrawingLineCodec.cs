using System.Numerics;

/// <summary>
/// The points of a 2D line record: the first point as floats, then one byte per point with a 4-bit step
/// code per axis. Codes 0..15 are the steps (2 x code - 15) x 4/3, from -20 to +20, with no zero step.
/// </summary>
public static class DrawingLineCodec
{
    public const float distanceInterval = 20;
    public const float distanceIntervalPlusMinusRange = 40;
    public const float quantizationDivider = 15;
    public static readonly Vector2 halfOneVector = new(0.5f, 0.5f);

    public static float StepOf(int code) => (code / quantizationDivider - 0.5f) * distanceIntervalPlusMinusRange;

    /// <summary>
    /// The code of a step, rounded to nearest with ties to even. Steps beyond +-21.33 have no code; they are
    /// held at the end codes so they cannot spill into the other axis, and the next step makes up the rest.
    /// </summary>
    public static int CodeOf(float d) => Math.Clamp((int)MathF.Round((d / distanceIntervalPlusMinusRange + 0.5f) * quantizationDivider, MidpointRounding.ToEven), 0, 15);

    public static byte PackDrawingDot(Vector2 d) => (byte)((CodeOf(d.X) << 4) | CodeOf(d.Y));

    public static Vector2 UnpackDrawingDot(byte b) => new(StepOf(b >> 4), StepOf(b & 15));

    /// <summary>Moves <paramref name="last"/> by the quantised step towards <paramref name="p"/> and returns it.</summary>
    public static Vector2 PackUnpack(ref Vector2 last, Vector2 p)
    {
        last += UnpackDrawingDot(PackDrawingDot(p - last));
        return last;
    }

    /// <summary>Writes the object scale, n and the points; each step is measured from the quantised point before it.</summary>
    public static void Write(BinaryWriter writer, float objectScale, IReadOnlyList<Vector3> points)
    {
        writer.Write(objectScale);
        writer.Write(points.Count);
        if (points.Count == 0) return;
        var first = new Vector2(points[0].X, points[0].Y);
        writer.Write(first.X);
        writer.Write(first.Y);
        writer.Write(0f);
        Vector2 last = first, prev = first;
        for (var i = 1; i < points.Count; i++)
        {
            PackUnpack(ref last, new Vector2(points[i].X, points[i].Y));
            writer.Write(PackDrawingDot(last - prev));
            prev = last;
        }
    }

    /// <summary>Reads the object scale and the points into <paramref name="line"/> (cleared first).</summary>
    public static float Read(BinaryReader reader, MultiLine line)
    {
        var objectScale = reader.ReadSingle();
        var n = reader.ReadInt32();
        if (n < 0) throw new InvalidDataException($"a drawn line of {n} points");
        line.Clear();
        line.clampFinished = false;
        line.compressedLine = true;
        if (n == 0) return objectScale;
        if (reader.BaseStream.CanSeek && reader.BaseStream.Length - reader.BaseStream.Position < 12L + (n - 1))
            throw new InvalidDataException($"a drawn line of {n} points is longer than its record");
        var p = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        reader.ReadSingle();
        line.PositionAdd(p.X, p.Y);
        for (var i = 1; i < n; i++)
        {
            p += UnpackDrawingDot(reader.ReadByte());
            line.PositionAdd(p.X, p.Y);
        }
        return objectScale;
    }
}
