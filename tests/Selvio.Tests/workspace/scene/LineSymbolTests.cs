using System.Numerics;
using SelvioTests.signalling;
using Workspace;
using Color = Engine.Color;

namespace SelvioTests.workspace.scene;

/// <summary>
/// The line symbols in the main scene: a pen stroke drawn with the mouse on the shared view, kept by the
/// focused context's scene, sent and drawn again at a peer; received 2D and frame-stamped lines; erasing.
/// </summary>
public sealed class LineSymbolTests : IDisposable
{
    private const long Me = SessionFixtures.ThisDevice;
    private const long Peer = 9001;
    private const float UnitsPerPixel = 1000f / 960;
    private readonly view.SharedViewFixture _v = new();
    private SceneFixture _f => _v.F;

    public void Dispose() => _v.Dispose();

    private static Vector3 Scene(Vector2 screen) => new((screen.X - 640) * UnitsPerPixel, (screen.Y - 360) * UnitsPerPixel, 0);

    [Fact]
    public void A_mouse_stroke_on_the_shared_view_becomes_a_pen_line_of_the_focused_scene_that_a_peer_reveals()
    {
        var renders = _f.Context.workspaceRenderer!.viewCamera!.RenderCount;
        _v.Press(new Vector2(400, 300));
        _v.MoveTo(new Vector2(900, 420), 25);
        _v.Release(2);

        var local = _f.Scene.localParticipant;
        var pen = Assert.IsType<SymbolDrawing3D>(local.symbols[0]);
        Assert.NotSame(pen, local.curSymbol); // the finished stroke stays; a fresh pen is the tool
        Assert.IsType<SymbolDrawing3D>(local.curSymbol);
        var points = pen.multiLine!.positions.Select(p => p + pen.actualPos).ToArray();
        Assert.True(points.Length > 3);
        AssertNear(Scene(new Vector2(400, 300)), points[0], 2);
        AssertNear(Scene(new Vector2(900, 420)), points[^1], 2);
        Assert.True(SceneManager.sceneUpdateNeeded);
        Assert.True(_f.Context.workspaceRenderer.viewCamera.RenderCount > renders, "the picture was drawn again");
        Assert.True(pen.multiLine.line!.PositionCount >= points.Length, "the own line shows whole");

        // The same packet as a peer's: the line arrives with the points as packed (steps of half a unit) and is
        // revealed, not shown at once.
        var bytes = _f.Write();
        ReplaceDevice(bytes, Me, Peer);
        _f.Read(bytes, Peer);
        var copy = Assert.IsType<SymbolDrawing3D>(_f.Scene.GetParticipant(Peer)!.symbols[0]);
        Assert.Equal(pen.actualPos, copy.actualPos);
        Assert.Equal(pen.multiLine.positions.Count, copy.multiLine!.positions.Count);
        for (var i = 0; i < copy.multiLine.positions.Count; i++) AssertNear(pen.multiLine.positions[i], copy.multiLine.positions[i], 0.75f);
        Assert.Equal(pen.scale, copy.scale);
        _f.H.Frames(1);
        Assert.InRange(copy.clamp, 1, copy.multiLine.positions.Count - 1);
        _f.H.Frames(120);
        Assert.Equal(copy.multiLine.positions.Count, copy.clamp);
        Assert.True(copy.clampFinished);
    }

    /// <summary>
    /// A slow frame loop sees a fast drag late and in few frames: the press only once the pointer has moved on,
    /// the last moves together with the release, the release once the pointer has left. The stroke still runs from
    /// where the button went down to where it came up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.95f, 20, 0)] // the last small step comes with the release
    [InlineData(0f, 0.5f, 4, 0)] // the second half of the drag comes with the release
    [InlineData(0.3f, 0.7f, 4, 40)] // the press is seen a third of the way on, the release once the pointer went on
    public void A_stroke_runs_from_where_the_button_went_down_to_where_it_came_up_however_late_the_frames_see_them(float pressSeenAt, float lastFrameAt, int frames, float movedOnAfterRelease)
    {
        var from = new Vector2(400, 300);
        var to = new Vector2(900, 420);
        _v.Input.MousePosition = Vector2.Lerp(from, to, pressSeenAt);
        _v.Input.PressMouse(0, from);
        _f.H.Frames(1);
        _v.MoveTo(Vector2.Lerp(from, to, lastFrameAt), frames);
        // However many moves came since the last frame, the loop sees the pointer where it is now.
        _v.Input.MousePosition = to + new Vector2(movedOnAfterRelease, 0);
        _v.Input.ReleaseMouse(0, to);
        _f.H.Frames(2);

        var pen = Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.symbols[0]);
        var points = pen.multiLine!.positions.Select(p => p + pen.actualPos).ToArray();
        AssertNear(Scene(from), points[0], 2);
        AssertNear(Scene(to), points[^1], 2);
        // What the peer gets ends there too.
        var bytes = _f.Write();
        ReplaceDevice(bytes, Me, Peer);
        _f.Read(bytes, Peer);
        var copy = Assert.IsType<SymbolDrawing3D>(_f.Scene.GetParticipant(Peer)!.symbols[0]);
        AssertNear(Scene(to), copy.multiLine!.positions[^1] + copy.actualPos, 2);
    }

    [Fact]
    public void A_peers_2D_line_of_300_points_grows_by_2_points_a_frame_and_saves_back_unchanged()
    {
        var record = new Bytes().Bool(false).I32(19).I64(1234);
        Base(record, new Vector3(0, 0, 0), new Color(1, 0, 1, 1), 12 * MultiLine.ScaleFix);
        record.F32(1).I32(300).F32(-400, 0, 0);
        for (var i = 1; i < 300; i++) record.U8((byte)((i % 2 == 0 ? 0x9 : 0xA) << 4 | 0x8));
        _f.Read(Packet(Peer, record), Peer);
        var line = Assert.IsType<SymbolDrawing>(_f.Scene.GetParticipant(Peer)!.symbols[0]);
        Assert.Equal(300, line.multiLine!.positions.Count);
        Assert.Equal(12, line.multiLine.line!.StartWidth, 4);
        Assert.Equal(new Color(1, 0, 1, 1), line.multiLine.color);

        _f.H.Frames(1);
        Assert.Equal(2, line.clamp);
        _f.H.Frames(74);
        Assert.Equal(150, line.clamp);
        _f.H.Frames(75);
        Assert.Equal(300, line.clamp);
        Assert.True(line.multiLine.clampFinished);

        var written = new MemoryStream();
        using (var writer = new QOVBinaryWriter(written, System.Text.Encoding.UTF8, leaveOpen: true)) line.SaveSymbol(writer, 5);
        var expectedTail = record.Done()[^(4 + 4 + 12 + 299)..];
        Assert.Equal(expectedTail, written.ToArray()[^expectedTail.Length..]);
    }

    [Theory]
    [InlineData(3, new[] { 0f, 10, 20 })] // fewer than 4 points: shown as they are
    [InlineData(5, new[] { 0f, 10, 20, 30, 40 })] // points 1 and 2 smoothed, point 3 not
    public void A_frame_stamped_line_shows_its_points_smoothed_once_and_saves_them_as_received(int n, float[] xs)
    {
        var record = new Bytes().Bool(false).I32(21).I64(77);
        Base(record, Vector3.Zero, new Color(0, 0, 1, 1), 1);
        record.F32(3).I32(n);
        var ys = new float[] { 0, 8, 0, 8, 0 };
        for (var i = 0; i < n; i++) record.F32(xs[i], ys[i], 0).I64(100 + i);
        _f.Read(Packet(Peer, record), Peer);
        var line = Assert.IsType<SymbolDrawingTango>(_f.Scene.GetParticipant(Peer)!.symbols[0]);
        var shown = line.lineRenderer!.Positions.ToArray();
        var expected = Enumerable.Range(0, n).Select(i => new Vector3(xs[i], ys[i], 0)).ToArray();
        SymbolDrawingTango.Smooth2(expected, 0.5f, 1);
        Assert.Equal(expected, shown);
        if (n == 5)
        {
            Assert.NotEqual(8f, shown[1].Y);
            Assert.Equal(new Vector3(30, 8, 0), shown[3]);
        }
        else Assert.Equal(new Vector3(10, 8, 0), shown[1]);
        Assert.Equal(3, line.scale);
        Assert.Equal(100 + n - 1, line.positions[^1].frame);

        var written = new MemoryStream();
        using (var writer = new QOVBinaryWriter(written, System.Text.Encoding.UTF8, leaveOpen: true)) line.SaveSymbol(writer, 5);
        var tail = record.Done()[^(8 + 20 * n)..];
        Assert.Equal(tail, written.ToArray()[^tail.Length..]);
    }

    [Fact]
    public void A_frame_stamped_line_longer_than_its_record_is_refused_before_its_points_are_made()
    {
        var record = new Bytes().Bool(false).I32(21).I64(77);
        Base(record, Vector3.Zero, new Color(0, 0, 1, 1), 1);
        record.F32(3).I32(int.MaxValue / 20);
        Assert.Throws<InvalidDataException>(() => _f.Read(Packet(Peer, record), Peer));
    }

    [Fact]
    public void Erasing_lines_paint_with_the_contexts_erase_material()
    {
        var record = new Bytes().Bool(false).I32(20).I64(5);
        Base(record, new Vector3(30, 40, 0), Color.White, 12 * MultiLine.ScaleFix);
        record.F32(1).I32(2).F32(0, 0, 0).U8(0xF8);
        _f.Read(Packet(Peer, record), Peer);
        var line = Assert.IsType<SymbolDrawing>(_f.Scene.GetParticipant(Peer)!.symbols[0]);
        _f.H.Frames(1);
        Assert.Same(_f.Context.workspaceRenderer!.GetEraseMaterial(), line.multiLine!.line!.Material);
        Assert.Equal(Vector3.Zero, line.actualPos); // an erasing line lies where the picture does

        _f.Manager.uISymbol(15);
        var eraser = Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol);
        Assert.True(eraser.erase);
        _f.H.Frames(1);
        Assert.Same(_f.Context.workspaceRenderer.GetEraseMaterial(), eraser.multiLine!.line!.Material);
    }

    private static void Base(Bytes b, Vector3 p, Color c, float scale)
    {
        b.I32(2).F32(p.X, p.Y, p.Z).F32(0, 0, 0, 1);
        b.U8((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        b.F32(scale).I32(1).I64(0);
    }

    private static byte[] Packet(long device, Bytes record) =>
        Bytes.Packet(PacketType.SceneManager,
            Bytes.Packet(PacketType.Scene, Bytes.Packet(PacketType.Version, new Bytes().I32(5)),
                Bytes.Packet(PacketType.Participant, new Bytes().I64(device).F32(0).I32(1), Bytes.Packet(PacketType.Symbol, record), new Bytes().I32(0))),
            Bytes.Packet(PacketType.Chat));

    private static void ReplaceDevice(byte[] bytes, long from, long to)
    {
        var a = BitConverter.GetBytes(from);
        var b = BitConverter.GetBytes(to);
        for (var i = 0; i + 8 <= bytes.Length; i++)
            if (bytes.AsSpan(i, 8).SequenceEqual(a)) b.CopyTo(bytes, i);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
