/*
 * Feeds chosen points through PenLineCodec, PenLineThinning and PenStroke and compares the bytes,
 * distances or positions that come out. Write turns points into a record and Read loads a record
 * into a new line, so a codec test can go there and back and check the record's length on the way.
 * A record is a 4-byte count, a flag byte and a 12-byte first point, followed by packed steps or
 * escapes. The thinning tests work on a plain list or on a PenStroke instead.
 */
using System.Numerics;
using Engine;

namespace SelvioTests.workspace.scene;

/// <summary>3D pen lines: packing with shifts and escapes, thinning and filling in while drawing.</summary>
public class PenLineTests
{
    private static MultiLine3D NewLine()
    {
        // The scene is shared, so a line made by an earlier call must not be relied on after this
        // one.
        Scene.Clear();
        var obj = new SceneObject("pen");
        var line = obj.AddComponent<MultiLine3D>();
        line.line = obj.AddComponent<Engine.Rendering.LineRenderer>();
        return line;
    }

    private static byte[] Write(IReadOnlyList<Vector3> points, int s, bool ar = false)
    {
        var stream = new MemoryStream();
        // Disposing the writer flushes it and closes the stream; ToArray still works on a closed
        // MemoryStream.
        using (var writer = new BinaryWriter(stream)) PenLineCodec.Write(writer, points, s, ar);
        return stream.ToArray();
    }

    private static MultiLine3D Read(byte[] record, out int s)
    {
        var line = NewLine();
        s = PenLineCodec.Read(new BinaryReader(new MemoryStream(record)), line);
        return line;
    }

    [Fact]
    public void One_point_writes_the_count_flags_and_first_point_only()
    {
        var record = Write(new[] { new Vector3(1, 2, 3) }, 2);
        Assert.Equal(4 + 1 + 12, record.Length);
        // The flag byte carries the shift in its low bits and 1 << 4 for a constant z, which one
        // point meets by itself: 16 + 2 = 18.
        Assert.Equal((1 << 4) | 2, record[4]);
        var line = Read(record, out var s);
        Assert.Equal(2, s);
        for (var i = 0; i < 3; i++) line.UpdateDrawing();
        Assert.Equal(1, line.inBufLen);
        // The buffer counts one point, yet the renderer gets two positions for it.
        Assert.Equal(2, line.line!.PositionCount);
    }

    [Fact]
    public void A_flat_line_writes_two_byte_steps_and_keeps_its_z_after_escapes()
    {
        // The steps are (127, -127), which packs as 0x7F 0x81, then (128, 0), one more than a
        // signed step may hold, then (-5, 7), which packs again from the escaped position.
        var points = new[] { new Vector3(0, 0, 7), new Vector3(127, -127, 7), new Vector3(127 + 128, -127, 7), new Vector3(250, -120, 7) };
        var record = Write(points, 0);
        Assert.Equal((byte)(1 << 4), record[4]);
        Assert.Equal(new byte[] { 0x7F, 0x81 }, record[17..19]);
        Assert.Equal(PenLineCodec.RAWMARKER, record[19]); // a step of 128 is an escape
        Assert.Equal(4 + 1 + 12 + 2 + 9 + 2, record.Length);
        var line = Read(record, out _);
        Assert.All(line.positions, p => Assert.Equal(7, p.Z));
        Assert.Equal(new Vector3(255, -127, 7), line.positions[2]);
        Assert.Equal(new Vector3(250, -120, 7), line.positions[3]);
    }

    [Fact]
    public void Steps_truncate_towards_zero_without_adding_up()
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 100; i++) points.Add(new Vector3(i * 0.3f, i * -0.7f, i * 0.1f));
        var line = Read(Write(points, 3), out _);
        // Shift 3 gives a resolution of 1/8. The error stays under one unit at point 99 as well,
        // which holds if a step is taken from the decoded position and not from the exact one
        // before it; 1e-4 allows for float rounding.
        for (var i = 0; i < 100; i++) Assert.True(PenLineCodec.MaxAbs(line.positions[i] - points[i]) < 1f / 8 + 1e-4f);
        Assert.False(PenLineCodec.IsZConstant(line.positions));
    }

    /// <summary>
    /// The longest packable step is 127 &gt;&gt; s, so 127 becomes 63 at shift 1, and from shift 7
    /// on nothing but a zero step fits.
    /// </summary>
    [Theory]
    [InlineData(0, 127f)]
    [InlineData(1, 63f)]
    [InlineData(2, 31f)]
    [InlineData(3, 15f)]
    [InlineData(7, 0f)]
    [InlineData(15, 0f)]
    public void Intervals_by_shift(int s, float interval) => Assert.Equal(interval, PenLineCodec.DistanceInterval(s));

    [Fact]
    public void With_a_large_shift_every_moving_step_is_an_escape()
    {
        // The zero step still packs into two bytes; the half-unit step costs nine, a marker and
        // eight more.
        var record = Write(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0) }, 7);
        Assert.Equal(4 + 1 + 12 + 2 + 9, record.Length);
        var line = Read(record, out _);
        Assert.Equal(new Vector3(0.5f, 0, 0), line.positions[2]);
    }

    [Fact]
    public void An_ar_line_is_written_in_millimetres_and_read_in_metres()
    {
        var record = Write(new[] { new Vector3(0.5f, 0.25f, -1), new Vector3(0.52f, 0.25f, -1.01f) }, 0, ar: true);
        Assert.Equal(1 << 5, record[4] & (1 << 5));
        Assert.Equal(499.99997f, BitConverter.ToSingle(record, 5));
        var line = Read(record, out _);
        Assert.Equal(0.5f, line.positions[0].X, 6);
        // The step is a hair under 20 mm and truncates to 19, hence 0.519 and not 0.52.
        Assert.Equal(0.519f, line.positions[1].X, 3);
    }

    [Fact]
    public void Filling_in_splits_segments_that_do_not_pack_and_leaves_very_long_ones()
    {
        // 300 is more than twice 127, so it takes three parts of 100, and the filled track then
        // packs as three two-byte steps.
        var track = new List<Vector3> { new(0, 0, 0), new(300, 0, 0) };
        PenLineThinning.InterPolateMouseLine(track, 127);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(200, 0, 0), new Vector3(300, 0, 0) }, track);
        Assert.Equal(4 + 1 + 12 + 3 * 2, Write(track, 0).Length);

        // A gap of 600 gets no new points, so the codec writes it as an escape, whose marker comes
        // right after the 17-byte head.
        var far = new List<Vector3> { new(0, 0, 0), new(600, 0, 0) };
        PenLineThinning.InterPolateMouseLine(far, 127);
        Assert.Equal(2, far.Count);
        Assert.Equal(PenLineCodec.RAWMARKER, Write(far, 0)[17]);
    }

    [Fact]
    public void Thinning_drops_points_on_a_straight_stroke_and_the_line_still_packs()
    {
        // The 201 samples lie 2 apart on one line. Thinning may join them only up to 63, the
        // packable step at shift 1, or the stroke would need escapes.
        var stroke = new PenStroke(NewLine()) { fixedPointLocation = 1 };
        for (var i = 0; i <= 200; i++) stroke.Add(new Vector3(i * 2, 0, 0), 5, false, false);
        var points = stroke.multiLine.positions;
        Assert.InRange(points.Count, 2, 40);
        Assert.Equal(new Vector3(400, 0, 0), points[^1]);
        for (var i = 1; i < points.Count; i++) Assert.True(PenLineCodec.MaxAbs(points[i] - points[i - 1]) <= 63);
        // The same position again adds nothing.
        Assert.False(stroke.Add(new Vector3(400, 0, 0), 5, false, false));
    }

    [Fact]
    public void A_short_back_track_is_undone()
    {
        // The stroke runs to x = 100 and turns back to 50, so the turning point goes and the last
        // position takes its place.
        var track = new List<Vector3> { new(0, 0, 0), new(100, 0, 0), new(50, 0.5f, 0) };
        PenLineThinning.MergeUnimportantPoints(track, 15, 5, 127, false);
        Assert.Equal(2, track.Count);
        Assert.Equal(new Vector3(50, 0.5f, 0), track[1]);
    }

    [Theory]
    [InlineData(5f, false, false, 15f, 5f)]
    [InlineData(5f, true, false, 7.5f, 5f)]
    [InlineData(40f, false, false, 6f, 1f)]
    [InlineData(5f, false, true, 0.015f, 0.005f)]
    public void Thinning_distances(float inches, bool magnifier, bool ar, float merge, float backtrack)
    {
        // The magnifier halves the merge distance but not the back-track distance, and AR divides
        // both by 1000.
        var (m, b) = PenLineThinning.Distances(5, inches, magnifier, ar);
        Assert.Equal(merge, m, 5);
        Assert.Equal(backtrack, b, 5);
    }
}
