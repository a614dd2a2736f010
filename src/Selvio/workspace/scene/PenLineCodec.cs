using System.Numerics;

/// <summary>
/// The points of a 3D line record: n, flags (bit 5 AR line, bit 4 constant z, bits 0 to 3 the shift s), the
/// first point as floats, then per point a packed step of signed bytes (value / 2^s per axis) or an escape
/// byte 128 with the point as floats. AR lines are written in millimetres and read back in metres.
/// </summary>
public static class PenLineCodec
{
    public const byte RAWMARKER = 128;
    public const float ARcompressionScale = 0.001f;

    /// <summary>The float32 value of 1 / 0.001 that AR points are written with.</summary>
    public const float ArWriteScale = 999.99994f;

    /// <summary>The largest step per axis that packs into a byte at shift s: 255 >> (s + 1).</summary>
    public static float DistanceInterval(int s) => s >= 31 ? 0 : 255 >> (s + 1);

    public static int FixedPointMultiplier(int s) => 1 << (s & 31);

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    public static bool IsZConstant(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return false;
        var z = points[0].Z;
        for (var i = 1; i < points.Count; i++)
            if (points[i].Z != z) return false;
        return true;
    }

    public static void Write(BinaryWriter writer, IReadOnlyList<Vector3> points, int s, bool arLine)
    {
        s &= 15;
        var constZ = IsZConstant(points);
        writer.Write(points.Count);
        writer.Write((byte)((arLine ? 1 << 5 : 0) | (constZ ? 1 << 4 : 0) | s));
        if (points.Count == 0) return;
        var f = arLine ? ArWriteScale : 1f;
        var interval = DistanceInterval(s);
        float multiplier = FixedPointMultiplier(s);
        var last = points[0] * f;
        WriteFloats(writer, last, true);
        for (var i = 1; i < points.Count; i++)
        {
            var p = points[i] * f;
            var d = p - last;
            if (constZ) d.Z = 0;
            if (MaxAbs(d) <= interval)
            {
                var k = new Vector3(MathF.Truncate(d.X * multiplier), MathF.Truncate(d.Y * multiplier), MathF.Truncate(d.Z * multiplier));
                writer.Write((sbyte)k.X);
                writer.Write((sbyte)k.Y);
                if (!constZ) writer.Write((sbyte)k.Z);
                last += k / multiplier;
            }
            else
            {
                writer.Write(RAWMARKER);
                WriteFloats(writer, p, !constZ);
                last = p;
            }
        }
    }

    /// <summary>Reads the points into <paramref name="line"/> (cleared first); returns the shift s of the record.</summary>
    public static int Read(BinaryReader reader, MultiLine3D line)
    {
        var n = reader.ReadInt32();
        var flags = reader.ReadByte();
        if (n < 0) throw new InvalidDataException($"a pen line of {n} points");
        var s = flags & 15;
        var constZ = (flags & (1 << 4)) != 0;
        var b = (flags & (1 << 5)) != 0 ? ARcompressionScale : 1f;
        float multiplier = FixedPointMultiplier(s);
        line.Clear();
        line.clampFinished = false;
        line.compressedLine = true;
        if (n == 0) return s;
        if (reader.BaseStream.CanSeek && reader.BaseStream.Length - reader.BaseStream.Position < 12L + 2L * (n - 1))
            throw new InvalidDataException($"a pen line of {n} points is longer than its record");
        var p = ReadFloats(reader, true) * b;
        var z = p.Z;
        line.PositionAdd(p.X, p.Y, p.Z);
        for (var i = 1; i < n; i++)
        {
            var first = reader.ReadByte();
            if (first == RAWMARKER)
            {
                p = ReadFloats(reader, !constZ) * b;
            }
            else
            {
                var dx = (sbyte)first;
                var dy = (sbyte)reader.ReadByte();
                var dz = constZ ? (sbyte)0 : (sbyte)reader.ReadByte();
                p += new Vector3(dx, dy, dz) * (b / multiplier);
            }
            if (constZ) p.Z = z;
            line.PositionAdd(p.X, p.Y, p.Z);
        }
        return s;
    }

    private static void WriteFloats(BinaryWriter writer, Vector3 p, bool withZ)
    {
        writer.Write(p.X);
        writer.Write(p.Y);
        if (withZ) writer.Write(p.Z);
    }

    private static Vector3 ReadFloats(BinaryReader reader, bool withZ)
    {
        var x = reader.ReadSingle();
        var y = reader.ReadSingle();
        return new Vector3(x, y, withZ ? reader.ReadSingle() : 0);
    }
}
