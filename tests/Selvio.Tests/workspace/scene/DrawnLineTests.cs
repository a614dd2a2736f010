/*
 * Checks a 2D line in three stages: MultiLine smooths raw points and hands them to a LineRenderer,
 * DrawingLineCodec packs the points into one-byte steps, and LineReveal decides how much of a
 * peer's line is shown after each frame. Points enter through PositionAdd or the codec's Read; the
 * smoothed result is in interpolationbuffer, where only the first inBufLen entries count. No frame
 * loop runs here, so the tests call UpdateDrawing or SetClamp themselves.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SelvioTests.workspace.scene;

/// <summary>2D line feed and record: corner cutting, sharp corners, step codes, reveal.</summary>
public class DrawnLineTests
{
    /// <summary>
    /// Clears the shared scene first, so that objects of an earlier test do not remain, and links
    /// the renderer to the line by hand.
    /// </summary>
    private static MultiLine NewLine(out LineRenderer renderer)
    {
        Scene.Clear();
        var obj = new SceneObject("line");
        renderer = obj.AddComponent<LineRenderer>();
        var line = obj.AddComponent<MultiLine>();
        line.line = renderer;
        return line;
    }

    /// <summary>
    /// The buffer can be longer than its content, so entries past inBufLen are left out.
    /// </summary>
    private static Vector3[] Smoothed(MultiLine line) => line.interpolationbuffer[..line.inBufLen];

    [Fact]
    public void Corner_cutting_of_two_and_three_points()
    {
        var line = NewLine(out var renderer);
        line.PositionAdd(0, 0);
        line.PositionAdd(10, 0);
        line.UpdateDrawing();
        // Both ends stay where they are, and the added point lies a quarter of the way along: 2.5
        // of 10.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(2.5f, 0, 0), new Vector3(10, 0, 0) }, Smoothed(line));

        // A new point also moves smoothed points made earlier: 2.5 gives way to 1.875, so
        // appending to the old result would not do.
        line.PositionAdd(10, 10);
        line.UpdateDrawing();
        // The corner is first cut to (7.5, 0) and (10, 2.5). The second pass takes a quarter and
        // three quarters of each piece: 0 to 7.5 gives 1.875 and 5.625, and the cut itself gives
        // (8.125, 0.625) and (9.375, 1.875).
        Assert.Equal(new[]
        {
            new Vector3(0, 0, 0), new Vector3(1.875f, 0, 0), new Vector3(5.625f, 0, 0), new Vector3(8.125f, 0.625f, 0),
            new Vector3(9.375f, 1.875f, 0), new Vector3(10, 4.375f, 0), new Vector3(10, 10, 0),
        }, Smoothed(line));
        Assert.Equal(0, line.GetNumAngledPoints(line.inBufLen, MultiLine.LINERENDERFIXANGLE));
        Assert.Equal(7, renderer.PositionCount);
    }

    [Fact]
    public void A_sharp_corner_is_given_to_the_renderer_three_times()
    {
        var line = NewLine(out var renderer);
        // A hairpin: even after two passes of corner cutting the turn stays below 120 degrees.
        line.PositionAdd(0, 0);
        line.PositionAdd(100, 0);
        line.PositionAdd(0, 5);
        line.UpdateDrawing();
        var sharp = line.GetNumAngledPoints(line.inBufLen, MultiLine.LINERENDERFIXANGLE);
        Assert.True(sharp > 0);
        // Each sharp corner adds two copies to the position it already has, hence twice the number
        // of corners.
        Assert.Equal(line.inBufLen + 2 * sharp, renderer.PositionCount);
    }

    [Fact]
    public void One_point_stays_one_smoothed_element_and_the_renderer_shows_two_positions()
    {
        var line = NewLine(out var renderer);
        line.PositionAdd(3, 4);
        // Updating again without new points must not make the buffer grow.
        for (var i = 0; i < 3; i++) line.UpdateDrawing();
        Assert.Equal(1, line.inBufLen);
        Assert.Equal(2, renderer.PositionCount);
        Assert.Equal(new Vector3(3, 4, 0), renderer.GetPosition(1));
    }

    /// <summary>
    /// The high four bits hold X and the low four Y, each a code from 0 to 15 that stands for -20 +
    /// code * 8/3. So 0x7F gives X = -20 + 7 * 8/3 = -4/3 and Y = -20 + 15 * 8/3 = 20.
    /// </summary>
    [Theory]
    [InlineData(0x00, -20f, -20f)]
    [InlineData(0xFF, 20f, 20f)]
    [InlineData(0x88, 4f / 3, 4f / 3)]
    [InlineData(0x7F, -4f / 3, 20f)]
    public void Step_bytes_decode(byte b, float x, float y)
    {
        var step = DrawingLineCodec.UnpackDrawingDot(b);
        Assert.Equal(x, step.X, 5);
        Assert.Equal(y, step.Y, 5);
    }

    /// <summary>
    /// Codes are 8/3 apart and 0 lies midway between 7 (-4/3) and 8 (+4/3); the tie goes up.
    /// </summary>
    [Theory]
    [InlineData(0f, 8)] // no zero step: +4/3
    [InlineData(20f, 15)]
    [InlineData(-20f, 0)]
    [InlineData(-4f / 3, 7)]
    [InlineData(500f, 15)] // beyond the range: held at the end code, never spilling into the other axis
    [InlineData(-500f, 0)]
    public void Steps_quantise_to_codes(float d, int code) => Assert.Equal(code, DrawingLineCodec.CodeOf(d));

    [Fact]
    public void A_record_reads_back_on_the_grid_and_rounding_does_not_add_up()
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 200; i++) points.Add(new Vector3(i * 3.3f, MathF.Sin(i * 0.1f) * 50, 0));
        var stream = new MemoryStream();
        // The writer must leave the stream open, as it is measured and read back afterwards.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, true)) DrawingLineCodec.Write(writer, 1.5f, points);
        // Scale 4, count 4, first point 12 as three floats, then one byte for each of the 199
        // steps.
        Assert.Equal(4 + 4 + 12 + 199, stream.Length);

        stream.Position = 0;
        var line = NewLine(out _);
        var scale = DrawingLineCodec.Read(new BinaryReader(stream), line);
        Assert.Equal(1.5f, scale);
        Assert.Equal(200, line.positions.Count);
        Assert.True(line.compressedLine);
        // The error stays within half a code step only if each step is measured from the point as
        // decoded. Coding the raw differences would turn 3.3 into 4 each time and be about 139
        // units off after 199 steps.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(line.positions[i].X - points[i].X, -4f / 3 - 1e-3f, 4f / 3 + 1e-3f);
            Assert.InRange(line.positions[i].Y - points[i].Y, -4f / 3 - 1e-3f, 4f / 3 + 1e-3f);
        }

        // Written again, a read line gives the same bytes.
        var again = new MemoryStream();
        using (var writer = new BinaryWriter(again, System.Text.Encoding.UTF8, true)) DrawingLineCodec.Write(writer, 1.5f, line.positions);
        Assert.Equal(stream.ToArray(), again.ToArray());
    }

    [Fact]
    public void Empty_and_truncated_records()
    {
        var line = NewLine(out var renderer);
        // Scale 1 and count 0: the record of an empty line ends there, without a first point.
        var empty = new byte[8];
        BitConverter.GetBytes(1f).CopyTo(empty, 0);
        DrawingLineCodec.Read(new BinaryReader(new MemoryStream(empty)), line);
        line.UpdateDrawing();
        Assert.Empty(line.positions);
        Assert.Equal(0, renderer.PositionCount);

        // The count at offset 4 claims a million points, but no data follows it.
        var lying = new byte[8];
        BitConverter.GetBytes(1_000_000).CopyTo(lying, 4);
        Assert.Throws<InvalidDataException>(() => DrawingLineCodec.Read(new BinaryReader(new MemoryStream(lying)), line));
    }

    [Fact]
    public void A_peers_line_reveals_two_points_a_frame_at_sixty_frames_a_second()
    {
        var line = NewLine(out var renderer);
        for (var i = 0; i < 300; i++) line.PositionAdd(i, 0);
        line.clampEnable = true;
        var clamp = 0;
        var frames = 0;
        while (clamp < 300)
        {
            var next = LineReveal.Next2D(clamp, 300, 1 / 60f);
            Assert.Equal(2, next - clamp);
            clamp = next;
            line.SetClamp(clamp);
            frames++;
        }
        Assert.Equal(150, frames);
        Assert.True(line.clampFinished);
        // Smoothing keeps the last raw point, X = 299 of the points 0 to 299, so the line is shown
        // to its end.
        Assert.Equal(300, Smoothed(line)[^1].X + 1);
    }

    [Fact]
    public void A_3d_backlog_is_caught_up_by_a_25th_a_frame()
    {
        // 1000 / 25 is 40. For 10 points a 25th would be only 0.4, so two points are the least
        // step, and from 9 that step is cut short at the total of 10.
        Assert.Equal(40, LineReveal.Next3D(0, 1000, 1 / 60f));
        Assert.Equal(2, LineReveal.Next3D(0, 10, 1 / 60f));
        Assert.Equal(10, LineReveal.Next3D(9, 10, 1 / 60f));
    }
}
