/*
 * Exercises symbols on the fixture's scene, mostly those of the local participant: a tool is made
 * with AddSymbol, which also places the tool before it, and then changed directly, by frames or
 * through its handle. By default this device provides the context, and tests that need a viewer or
 * a pause change the context or its manager. Frames must run where a glide or a held anchor is to
 * take effect. The last test builds a whole packet, since it checks how a peer's text is read.
 */
using System.Numerics;
using Workspace;

namespace SelvioTests.workspace.scene;

/// <summary>The symbol base and its kinds: size, order, glide, status on placing, anchor movements, handles and text.</summary>
public sealed class SymbolTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SceneParticipant Local => _f.Scene.localParticipant;

    [Fact]
    public void Sizes_follow_the_toolbar_with_the_factor_of_the_symbols_scale()
    {
        var stamp = Local.AddSymbol(0)!;
        stamp.OnScale(0.5f);
        // A toolbar value of 0.5 gives size 1 for a stamp, and a hundredth of that in AR scale.
        Assert.Equal(1.0f, stamp.scale);
        stamp.inARScale = true;
        stamp.OnScale(0.5f);
        Assert.Equal(0.01f, stamp.scale, 6);
        var pen = Local.AddSymbol(16)!;
        pen.inARScale = true;
        _f.Manager.frameSetupId = SceneManager.DesktopSetup;
        // The second call repeats the same value on purpose: the result must not shrink by the AR
        // factor again. With a factor of 0.01, 0.004 stands for 0.4.
        pen.OnScale(0.5f);
        pen.OnScale(0.5f);
        Assert.Equal(0.004f, pen.scale, 6);
        Assert.Equal(0.01f, pen.ARscaleFactor);
    }

    [Fact]
    public void Orders_are_handed_out_in_turn_and_a_higher_order_raises_the_counter()
    {
        // The counter outlives a test, so the checks are relative to the first value read.
        int first = Symbol.GetMaxOrder();
        Assert.Equal(first + 1, Symbol.GetMaxOrder());
        Local.curSymbol!.order = first + 100;
        // The counter holds the next value to hand out, so after an order of first + 100 that
        // number comes next, then first + 101.
        Assert.Equal(first + 100, Symbol.GetMaxOrder());
        Assert.Equal(first + 101, Symbol.GetMaxOrder());
    }

    [Fact]
    public void A_received_position_glides_there_in_a_fifth_of_a_second_and_a_second_target_jumps_to_the_first()
    {
        var s = Local.AddSymbol(0)!;
        s.SetPosition(Vector3.Zero);
        s.SetPosition(new Vector3(1, 0, 0), animate: true);
        // Six frames of 0.02 s are 0.12 of the 0.2 s glide, so about 0.6 of the way; five more
        // make 0.22 s and the target is reached exactly.
        _f.H.Frames(6, 0.02);
        Assert.InRange(s.Transform.LocalPosition.X, 0.55f, 0.65f);
        _f.H.Frames(5, 0.02);
        Assert.Equal(new Vector3(1, 0, 0), s.Transform.LocalPosition);

        s.SetPosition(new Vector3(2, 0, 0), animate: true);
        _f.H.Frames(2, 0.02);
        s.SetPosition(new Vector3(3, 0, 0), animate: true);
        Assert.Equal(new Vector3(2, 0, 0), s.Transform.LocalPosition); // the first target is reached at once
        s.dontAnimatePosition = true;
        // With animation switched off for the symbol, the request to animate is ignored and the
        // running glide to x = 3 no longer counts.
        s.SetPosition(new Vector3(5, 0, 0), animate: true);
        Assert.Equal(new Vector3(5, 0, 0), s.Transform.LocalPosition);
    }

    [Fact]
    public void A_placed_own_symbol_is_pending_on_a_viewer_and_placed_on_the_provider()
    {
        _f.Context.currentFrameNumber = 77;
        var first = Local.AddSymbol(0)!;
        Local.AddSymbol(0);
        Assert.Equal((SymbolStatus.Deactived, 0L), (first.symbolStatus, first.frameNumber));

        // With another device as provider, this one becomes a viewer. Placing then gives Pending
        // and records frame 77, whereas the provider's own symbol went straight to Deactived with
        // frame 0.
        _f.Context.manager!.contextProviderDeviceId = 9999;
        var second = Local.curSymbol!;
        Local.AddSymbol(0);
        Assert.Equal((SymbolStatus.Pending, 77L), (second.symbolStatus, second.frameNumber));
        // Placing turns the outline black; the current tool keeps the participant's colour.
        Assert.Equal(Engine.Color.Black, first.outlineColor);
        Assert.Equal(SceneManager.ParticipantColor(0), Local.curSymbol!.outlineColor);
    }

    [Fact]
    public void An_anchor_moved_while_paused_is_applied_when_the_pause_ends_unless_the_symbol_changed()
    {
        var s = Local.AddSymbol(0)!;
        Local.AddSymbol(0); // s is placed: nothing but the anchor moves it
        _f.Context.manager!.selectedContextId = _f.Context.contextId;
        _f.Context.paused = true;
        s.ARAnchorUpdate(new Vector3(4, 0, 0), Quaternion.Identity);
        // While paused the update is held back, however many frames run; the first frame after the
        // pause applies it.
        _f.H.Frames(2);
        Assert.NotEqual(new Vector3(4, 0, 0), s.actualPos);
        _f.Context.paused = false;
        _f.H.Frames(1);
        Assert.Equal(new Vector3(4, 0, 0), s.actualPos);

        _f.Context.paused = true;
        s.ARAnchorUpdate(new Vector3(6, 0, 0), Quaternion.Identity);
        // An update time later than the held anchor's means the symbol was changed since, so the
        // anchor is dropped. Its flag is cleared too, or it would be tried again later.
        s.updateTime = s.lastAnchorUpdateTime + 10; // changed by its author meanwhile
        _f.Context.paused = false;
        _f.H.Frames(1);
        Assert.Equal(new Vector3(4, 0, 0), s.actualPos);
        Assert.False(s.anchorUpdatedWhilePaused);
    }

    [Fact]
    public void A_peers_symbol_moved_by_its_anchor_is_queued_for_its_author()
    {
        var peer = _f.Scene.GetOrCreateParticipant(300);
        var s = peer.CreateSymbol(0)!;
        // The symbol must be in the peer's list, as its index there, 0, goes out as symbolArrayId
        // together with the author's id.
        peer.symbols.Add(s);
        s.ARAnchorUpdate(new Vector3(1, 2, 3), Quaternion.Identity);
        var update = _f.Manager.anchorUpdates[s];
        Assert.Equal((300L, 0, new Vector3(1, 2, 3)), (update.participantDeviceId, update.symbolArrayId, update.position));
    }

    [Fact]
    public void Dragging_the_handle_turns_and_sizes_a_flat_stamp_within_its_bounds()
    {
        var stamp = Local.AddSymbol(0)!;
        stamp.SetPosition(Vector3.Zero);
        stamp.scale = 1;
        var handle = stamp.symbolHandle!;
        handle.TapDetectionOnBeginDrag(new Vector3(1, 0, 0));
        // The second argument is the movement since the previous position: 2 - 1, then 9 - 2, then
        // 0.01 - 9. Size follows the distance from the centre, so going from 1 to 2 doubles it;
        // the later drags would give far more and far less and are held at 4 and 1.
        handle.TapDetectionOnDrag(new Vector3(2, 0, 0), new Vector3(1, 0, 0));
        Assert.Equal(2f, stamp.scale, 4);
        handle.TapDetectionOnDrag(new Vector3(9, 0, 0), new Vector3(7, 0, 0));
        Assert.Equal(4f, stamp.scale, 4);
        handle.TapDetectionOnDrag(new Vector3(0.01f, 0, 0), new Vector3(-8.99f, 0, 0));
        Assert.Equal(1f, stamp.scale, 4);
        handle.TapDetectionOnEndDrag(Vector3.Zero, Vector3.Zero);
        Assert.False(handle.dragging);

        // Once around in 36 steps of 10 degrees.
        float total = 0;
        var prev = new Vector2(1, 0);
        for (int i = 1; i <= 36; i++)
        {
            var next = new Vector2(MathF.Cos(i * MathF.PI / 18), MathF.Sin(i * MathF.PI / 18));
            total += SymbolRotator.GetAngle(next, prev);
            prev = next;
        }
        // The sum proves that no step jumps where the angle wraps at half a turn. Abs leaves the
        // sign of the direction open.
        Assert.Equal(360f, MathF.Abs(total), 2);
        // A zero vector has no direction, so the angle is 0.
        Assert.Equal(0f, SymbolRotator.GetAngle(Vector2.Zero, Vector2.UnitX));
    }

    [Fact]
    public void In_AR_the_handle_never_makes_a_symbol_smaller_than_the_least_size()
    {
        _f.Manager.SetARMode();
        var stamp = Local.AddSymbol(0)!;
        stamp.SetPosition(Vector3.Zero);
        stamp.symbolHandle!.TapDetectionOnBeginDrag(Vector3.Zero);
        // Both points lie on the centre, so a ratio of distances would be 0 / 0. The comparison
        // below is false for NaN, so it catches that as well as a size that is too small.
        stamp.symbolHandle.TapDetectionOnDrag(Vector3.Zero, Vector3.Zero);
        Assert.True(stamp.scale >= 0.0005f);
    }

    [Fact]
    public void A_new_text_tool_continues_the_last_text_and_an_empty_text_is_a_zero_length_string()
    {
        var text = Assert.IsType<SymbolText>(Local.ReplaceSymbol(10));
        text.text = "valve 3";
        var next = Assert.IsType<SymbolText>(Local.AddSymbol(10));
        Assert.Equal("valve 3", next.text);

        next.text = "";
        var ms = new MemoryStream();
        using (var w = new QOVBinaryWriter(ms)) next.SaveSymbol(w, 5);
        var bytes = ms.ToArray();
        // Status, position, rotation, colour, size, order and frame number, then one length byte
        // for the empty string. The empty flag, id and update time are not part of what SaveSymbol
        // writes.
        Assert.Equal(4 + 12 + 16 + 4 + 4 + 4 + 8 + 1, bytes.Length);
        Assert.Equal(0, bytes[^1]);
    }

    [Fact]
    public void A_peers_text_is_kept_as_one_line_of_at_most_the_longest_text_and_its_record_is_read_whole()
    {
        const long Peer = 600;
        // 14 characters and 300 x make 314 bytes, too long for a one-byte length. The prefix is
        // therefore 0xBA 0x02: 58 + 2 * 128 = 314.
        var words = "Valve\t3\r\nopen\0" + new string('x', 300);
        var record = new Bytes().Bool(false).I32(10).I64(1000).I32(2).F32(10, 20, 0).F32(0, 0, 0, 1).U8(255, 0, 0, 255).F32(1).I32(1).I64(0);
        var utf8 = System.Text.Encoding.UTF8.GetBytes(words);
        // The length as the platform writer puts it: 7 bits a byte, low bits first.
        record.U8((byte)(utf8.Length | 0x80), (byte)(utf8.Length >> 7)).Raw(utf8);
        var stamp = new Bytes().Bool(false).I32(0).I64(1001).I32(2).F32(30, 40, 0).F32(0, 0, 0, 1).U8(255, 0, 0, 255).F32(1).I32(2).I64(0);
        _f.Read(Bytes.Packet(PacketType.SceneManager,
            Bytes.Packet(PacketType.Scene, Bytes.Packet(PacketType.Version, new Bytes().I32(5)),
                Bytes.Packet(PacketType.Participant, new Bytes().I64(Peer).F32(0).I32(2),
                    Bytes.Packet(PacketType.Symbol, record).Concat(Bytes.Packet(PacketType.Symbol, stamp)).ToArray(), new Bytes().I32(0))),
            Bytes.Packet(PacketType.Chat)), Peer);
        var slots = _f.Scene.GetParticipant(Peer)!.symbols;
        var text = Assert.IsType<SymbolText>(slots[0]);
        Assert.Equal(SymbolText.MaxLength, text.text.Length);
        // Each control character becomes one space, so the line break leaves two and the tab and
        // the zero one each.
        Assert.StartsWith("Valve 3  open x", text.text, StringComparison.Ordinal);
        // The record after it was read from its own start.
        Assert.Equal(new Vector3(30, 40, 0), Assert.IsType<SymbolIcon>(slots[1]).actualPos);
    }
}
