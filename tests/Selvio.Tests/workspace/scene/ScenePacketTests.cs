/*
 * Checks the scene packet in both directions: one test compares the fixture's written bytes with a
 * packet built by hand, and the others feed built packets to the manager and look at the
 * participants and symbols that result. The helpers nest: Base fills a symbol record, Symbol
 * frames it, Participant joins slots and commands, and Wrapped adds the outer Scene, Chat and
 * SceneManager packets. The sender id passed to Read matters, since a peer may write its own
 * participant but not another's. Within one test the scene keeps its state between reads,
 * including loaded version, symbols and update times.
 */
using System.Numerics;
using SelvioTests.signalling;
using Workspace;
using Color = Engine.Color;

namespace SelvioTests.workspace.scene;

/// <summary>The scene packet: the bytes written, every older version read, the update-time skip, commands and the sender rules.</summary>
public sealed class ScenePacketTests : IDisposable
{
    private const long Me = SessionFixtures.ThisDevice;
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Without a body the packet is just the empty flag. With one, the body continues a builder
    /// that already holds the flag, and has to add the id and update time itself, as their form
    /// depends on the version.
    /// </summary>
    private static byte[] Symbol(bool empty, Func<Bytes, Bytes>? body = null) =>
        Bytes.Packet(PacketType.Symbol, body == null ? new Bytes().Bool(empty) : body(new Bytes().Bool(empty)));

    /// <summary>A base record: status, position, rotation, colour in the version's form, scale, order, frame.</summary>
    private static Bytes Base(Bytes b, int version, Vector3 p, Color c, float scale, int order, long frame, int status = 2)
    {
        b.I32(status).F32(p.X, p.Y, p.Z).F32(0, 0, 0, 1);
        // From version 3 on a channel is one byte, truncated, so 0.5 becomes 127. Before that the
        // channels are floats with blue ahead of green: (0.25, 0.5, 1) goes out as 0.25, 1, 0.5.
        if (version >= 3) b.U8((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        else b.F32(c.R, c.B, c.G, c.A);
        return b.F32(scale).I32(order).I64(frame);
    }

    private static byte[] Version(int v) => Bytes.Packet(PacketType.Version, new Bytes().I32(v));

    /// <summary>
    /// The slot and command counts are written as given and not taken from the arrays, so a caller
    /// must keep them in step with what it passes.
    /// </summary>
    private static byte[] Participant(long id, int n, IEnumerable<byte[]> slots, int commands = 0, byte[]? commandBytes = null) =>
        Bytes.Packet(PacketType.Participant, new Bytes().I64(id).F32(0).I32(n), slots.SelectMany(x => x).ToArray(), new Bytes().I32(commands), commandBytes ?? Array.Empty<byte>());

    /// <summary>
    /// The Chat packet is empty but present, as the SceneManager packet carries a scene followed by
    /// a chat.
    /// </summary>
    private static byte[] Wrapped(params byte[][] scene) =>
        Bytes.Packet(PacketType.SceneManager, Bytes.Packet(PacketType.Scene, scene), Bytes.Packet(PacketType.Chat));

    [Fact]
    public void The_written_packet_has_the_layout_of_the_format()
    {
        var pen = _f.Scene.localParticipant.curSymbol!;
        Assert.Equal(16, pen.symbolId);
        _f.Scene.localParticipant.AddSymbol(0);
        _f.Scene.localParticipant.Undo(false); // slot 0 (the pen) is now empty, slot 1 is the stamp tool
        var stamp = _f.Scene.localParticipant.curSymbol!;
        stamp.SetPosition(new Vector3(1, 2, 3));
        stamp.color = new Color(1, 0, 0, 1);
        stamp.scale = 2;
        stamp.order = 4;
        stamp.frameNumber = 9;
        // Set after the other fields, because changes to a symbol such as its colour or status
        // renew the update time. The value 0x0102 has two different bytes, so a swapped byte order
        // would show.
        stamp.updateTime = 0x0102;

        var bytes = _f.Write();

        // These two lines check the helpers against literal bytes, so a mistake shared by helper
        // and writer cannot hide. The length counts the 4-byte type but not itself: 4 + 4 = 8 for
        // a version, 4 + 1 = 5 for an empty slot.
        Assert.Equal(new byte[] { 0, 0, 0, 8, 3, 0, 0, 0, 5, 0, 0, 0 }, Version(5));
        Assert.Equal(new byte[] { 0, 0, 0, 5, 0, 0, 0, 0, 1 }, Symbol(true));
        // The clock (seconds since start) is the writer's own: take it from the bytes.
        int clockAt = 8 + 8 + 12 + 8 + 8;
        // The clock sits at 44: two 8-byte headers for SceneManager and Scene, the 12-byte version
        // packet, the 8-byte participant header and the 8-byte id.
        float clock = BitConverter.ToSingle(bytes, clockAt);
        // Status 1 is what the active tool is written with, and slot 0 goes out as an empty symbol
        // so that the stamp keeps index 1.
        var record = Base(new Bytes().Bool(false).I32(0).I64(0x0102), 5, new Vector3(1, 2, 3), new Color(1, 0, 0, 1), 2, 4, 9, status: 1);
        var expected = Bytes.Packet(PacketType.SceneManager,
            Bytes.Packet(PacketType.Scene, Version(5),
                Bytes.Packet(PacketType.Participant, new Bytes().I64(Me).F32(clock).I32(2), Symbol(true), Bytes.Packet(PacketType.Symbol, record), new Bytes().I32(0))),
            Bytes.Packet(PacketType.Chat, Bytes.Packet(PacketType.ChatUser, new Bytes().I64(Me).I32(0))));
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Packets_of_versions_2_to_5_read_right_and_the_version_persists_between_reads()
    {
        var green = new Color(0, 1, 0, 1);
        // Version 2: the id as a decimal string and an ignored bool, float seconds, colours as r, b, g, a floats.
        var v2 = Bytes.Packet(PacketType.Scene, Version(2),
            Bytes.Packet(PacketType.Participant, new Bytes().Str("21").Bool(true).F32(0).I32(1),
                Symbol(false, b => Base(b.I32(0).F32(1.5f), 2, new Vector3(1, 0, 0), new Color(0.25f, 0.5f, 1f, 1f), 1, 1, 0)), new Bytes().I32(0)));
        // Version 3: int64 ids, still float seconds, colours as bytes.
        var v3 = Wrapped(Version(3), Participant(22, 1, new[] { Symbol(false, b => Base(b.I32(1).F32(2.25f), 3, new Vector3(2, 0, 0), green, 1, 2, 0)) }));
        // No version packet: read as version 3, left by the read before.
        var none = Wrapped(Participant(22, 2, new[] { Symbol(false, b => Base(b.I32(1).F32(2.25f), 3, new Vector3(2, 0, 0), green, 1, 2, 0)),
            Symbol(false, b => Base(b.I32(2).F32(3f), 3, new Vector3(3, 0, 0), green, 1, 3, 0)) }));
        // Version 4 has the update time as an int64 in milliseconds, where versions 2 and 3 have
        // float seconds.
        var v4 = Wrapped(Version(4), Participant(23, 1, new[] { Symbol(false, b => Base(b.I32(4).I64(4000), 4, new Vector3(4, 0, 0), green, 1, 4, 7)) }));
        // Type 10 is a text, so its string follows the common record.
        var v5 = Wrapped(Version(5), Participant(24, 1, new[] { Symbol(false, b => Base(b.I32(10).I64(5000), 5, new Vector3(5, 0, 0), green, 1, 5, 0).Str("hello") ) }));

        // The order matters: the packet without a version has to follow the version 3 one. After
        // version 4 its float seconds would be taken for an int64 and the record would be misread.
        _f.Read(v2, 21);
        _f.Read(v3, 22);
        _f.Read(none, 22);
        _f.Read(v4, 23);
        _f.Read(v5, 24);

        var s21 = _f.Scene.GetParticipant(21)!.symbols.Single()!;
        // Float seconds become milliseconds, so 1.5 is 1500; the 2.25 and 3 of participant 22
        // become 2250 and 3000 in the same way.
        Assert.Equal((0, 1500L, new Vector3(1, 0, 0)), (s21.symbolId, s21.updateTime, s21.actualPos));
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), s21.color);
        var s22 = _f.Scene.GetParticipant(22)!.symbols;
        Assert.Equal(new[] { 2250L, 3000L }, s22.Select(s => s!.updateTime));
        Assert.Equal(5, _f.Scene.loadedVersion);
        Assert.Equal(new Vector3(3, 0, 0), s22[1]!.actualPos);
        var s23 = _f.Scene.GetParticipant(23)!.symbols.Single()!;
        // Status 2, the default in Base, reads back as Deactived.
        Assert.Equal((4, 4000L, 7L, SymbolStatus.Deactived), (s23.symbolId, s23.updateTime, s23.frameNumber, s23.symbolStatus));
        var s24 = Assert.IsType<SymbolText>(_f.Scene.GetParticipant(24)!.symbols.Single());
        Assert.Equal(("hello", 5, green), (s24.text, s24.order, s24.color));
    }

    [Fact]
    public void A_record_with_an_unchanged_update_time_is_not_parsed_unless_refresh_is_forced()
    {
        var good = Wrapped(Version(5), Participant(30, 1, new[] { Symbol(false, b => Base(b.I32(0).I64(100), 5, new Vector3(1, 1, 0), new Color(0, 1, 0, 1), 1, 1, 0)) }));
        // After the same id and time there is one stray byte where a whole record belongs.
        // Skipping the record leaves the first position in place, while parsing it runs off the
        // end of the stream, which is how the test tells the two apart.
        var garbage = Wrapped(Version(5), Participant(30, 1, new[] { Symbol(false, b => b.I32(0).I64(100).U8(0xFF)) }));
        _f.Read(good, 30);
        _f.Read(garbage, 30);
        Assert.Equal(new Vector3(1, 1, 0), _f.Scene.GetParticipant(30)!.symbols[0]!.actualPos);

        SceneManager.forceRefresh = true;
        Assert.ThrowsAny<EndOfStreamException>(() => _f.Read(garbage, 30));
    }

    [Fact]
    public void A_new_symbol_takes_its_record_even_when_the_senders_time_is_the_millisecond_it_is_made_in()
    {
        var clock = _f.H.Spine.Clock;
        var before = clock.UtcNow;
        // Holding the clock makes the record's time equal to the moment the copy is created. If
        // the new symbol's own creation time counted as an update already held, the record would
        // look unchanged and the copy would stay without its position.
        clock.SetWallClock(new DateTime(2026, 12, 28, 2, 0, 0, DateTimeKind.Utc), held: true);
        try
        {
            long t = UnixTime.GenerateCorrectedTimestamp();
            _f.Read(Wrapped(Version(5), Participant(31, 1, new[] { Symbol(false, b => Base(b.I32(0).I64(t), 5, new Vector3(2, 3, 0), new Color(0, 1, 0, 1), 1, 1, 0)) })), 31);
            var copy = _f.Scene.GetParticipant(31)!.symbols.Single()!;
            Assert.Equal((new Vector3(2, 3, 0), t), (copy.actualPos, copy.updateTime));
        }
        finally
        {
            clock.SetWallClock(before);
        }
    }

    [Fact]
    public void A_shorter_list_from_a_peer_cleans_its_copy_first_and_empty_slots_create_nothing()
    {
        var stamp = (int i) => Symbol(false, b => Base(b.I32(0).I64(100 + i), 5, new Vector3(i, 0, 0), new Color(0, 1, 0, 1), 1, i, 0));
        _f.Read(Wrapped(Version(5), Participant(31, 5, Enumerable.Range(0, 5).Select(stamp))), 31);
        // A copy of the list is taken because the next read changes the list itself, and the old
        // symbols are still to be checked.
        var old = _f.Scene.GetParticipant(31)!.symbols.ToArray();
        Assert.Equal(5, old.Length);

        // Going from five slots to one drops all five old symbols, slot 0 included, and builds the
        // remaining one anew from its record.
        _f.Read(Wrapped(Version(5), Participant(31, 1, new[] { stamp(9) })), 31);
        Assert.All(old, s => Assert.True(s!.IsDestroyed || !SceneParticipant.Alive(s)));
        var now = Assert.Single(_f.Scene.GetParticipant(31)!.symbols);
        Assert.Equal(new Vector3(9, 0, 0), now!.actualPos);

        // Three empty slots leave the list with no entries at all, not with three null ones.
        _f.Read(Wrapped(Version(5), Participant(32, 3, new[] { Symbol(true), Symbol(true), Symbol(true) })), 32);
        Assert.Empty(_f.Scene.GetParticipant(32)!.symbols);
    }

    [Fact]
    public void A_Scene_packet_on_the_outside_reads_without_chat_and_another_type_is_refused()
    {
        _f.Read(Bytes.Packet(PacketType.Scene, Version(5), Participant(33, 1, new[] { Symbol(false, b => Base(b.I32(0).I64(1), 5, Vector3.Zero, new Color(0, 1, 0, 1), 1, 1, 0)) })), 33);
        Assert.Single(_f.Scene.GetParticipant(33)!.symbols);
        // The message names the packet type found, which makes a mismatch between peers easy to
        // place.
        var e = Assert.Throws<InvalidDataException>(() => _f.Read(Bytes.Packet(PacketType.paused), 33));
        Assert.Equal("wrong packet received: paused", e.Message);
    }

    [Fact]
    public void A_peer_cannot_write_symbols_for_another_device_or_this_one()
    {
        var record = Symbol(false, b => Base(b.I32(0).I64(1), 5, Vector3.Zero, new Color(0, 1, 0, 1), 1, 1, 0));
        // Sender 40 sends a participant 41 ahead of its own. The first is refused and counted, yet
        // reading goes on behind it, so 40 still gets its symbol.
        _f.Read(Wrapped(Version(5), Participant(41, 1, new[] { record }), Participant(40, 1, new[] { record })), 40);
        Assert.Null(_f.Scene.GetParticipant(41));
        Assert.Single(_f.Scene.GetParticipant(40)!.symbols);
        Assert.Equal(1, _f.Scene.refusedParticipants);

        var mine = _f.Scene.localParticipant.symbols.Count;
        // Three slots are sent for this device; the local list must be neither replaced nor
        // extended.
        _f.Read(Wrapped(Version(5), Participant(Me, 3, new[] { record, record, record })), 40);
        Assert.Equal(mine, _f.Scene.localParticipant.symbols.Count);
    }

    [Theory]
    [InlineData("symbols")]
    [InlineData("commands")]
    [InlineData("points")]
    public void Counts_beyond_what_a_packet_holds_are_refused_before_anything_is_made(string what)
    {
        // In each case the packet ends right where the counted items should begin, so the count
        // has to be compared with the bytes left before it is used to size anything. The points
        // count sits inside a command, behind its frame number.
        byte[] packet = what switch
        {
            "symbols" => Wrapped(Version(5), Bytes.Packet(PacketType.Participant, new Bytes().I64(50).F32(0).I32(int.MaxValue))),
            "commands" => Wrapped(Version(5), Bytes.Packet(PacketType.Participant, new Bytes().I64(50).F32(0).I32(0).I32(1_000_000))),
            _ => Wrapped(Version(5), Participant(50, 0, Array.Empty<byte[]>(), 1,
                new Bytes().I32(0).I32(0).F32(0, 0, 0).F32(0, 0, 0, 1).F32(1, 1, 1).I64(0).I32(50_000_000))),
        };
        var e = Assert.Throws<InvalidDataException>(() => _f.Read(packet, 50));
        Assert.Contains(what, e.Message);
        // The participant may already exist when the count is refused, but it must hold no symbols
        // and no commands.
        var p = _f.Scene.GetParticipant(50);
        Assert.True(p == null || (p.symbols.Count == 0 && p.commands.Count == 0));
    }

    [Fact]
    public void A_clear_command_clears_this_devices_annotations_once_and_a_move_needs_the_same_frame()
    {
        var local = _f.Scene.localParticipant;
        local.AddSymbol(0);
        local.AddSymbol(0);
        // Slot 0 is the pen, slot 1 the first stamp, placed when the second was added, and slot 2
        // the current tool.
        var placed = local.symbols[1]!;
        placed.frameNumber = 12;
        // A move is command 0, followed by the slot index 1, position, rotation, three more
        // floats, the frame number 12, a points count of 0 and one last float. The frame equals
        // the one set on the placed symbol, so the move applies.
        var move = new Bytes().I32(0).I32(1).F32(7, 8, 0).F32(0, 0, 0, 1).F32(2, 2, 2).I64(12).I32(0).F32(0);
        _f.Read(Wrapped(Version(5), Participant(60, 0, Array.Empty<byte[]>(), 1, move)), 60);
        Assert.Equal(new Vector3(7, 8, 0), placed.actualPos);
        Assert.Equal(SymbolStatus.Deactived, placed.symbolStatus);

        var clear = new Bytes().I32(1);
        // The clear leaves just the current tool.
        _f.Read(Wrapped(Version(5), Participant(61, 0, Array.Empty<byte[]>(), 1, clear)), 61);
        Assert.Single(local.symbols);
        local.AddSymbol(0);
        // The same one-command list arrives again, as from a peer that repeats its commands. It
        // must not run twice, or the stamp added in between would be lost.
        _f.Read(Wrapped(Version(5), Participant(61, 0, Array.Empty<byte[]>(), 1, clear)), 61);
        Assert.Equal(2, local.symbols.Count);
    }

    [Fact]
    public void Anchor_updates_count_only_from_the_provider_of_the_context()
    {
        var stamp = Symbol(false, b => Base(b.I32(0).I64(10), 5, Vector3.Zero, new Color(0, 1, 0, 1), 1, 1, 0));
        // The symbol has to exist first, because an anchor update finds it by participant id and
        // slot index.
        _f.Read(Wrapped(Version(5), Participant(70, 1, new[] { stamp })), 70);
        static byte[] Record(ARAnchorUpdateData u)
        {
            var ms = new MemoryStream();
            using (var w = new QOVBinaryWriter(ms)) u.Save(w);
            return ms.ToArray();
        }
        var example = Record(new ARAnchorUpdateData { participantDeviceId = 7, symbolArrayId = 2, updateTime = 1000, position = new Vector3(1, 2, 3) });
        // A record is an 8-byte id, a 4-byte slot, an 8-byte time, 12 bytes of position and 16 of
        // rotation, 48 in all; the time 1000 is 0x3E8, so it starts with E8 03.
        Assert.Equal(48, example.Length);
        Assert.Equal(new byte[] { 7, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0xE8, 3, 0, 0, 0, 0, 0, 0 }, example[..20]);
        var record = Record(new ARAnchorUpdateData { participantDeviceId = 70, symbolArrayId = 0, updateTime = 1000, position = new Vector3(1, 2, 3) });
        // The packet body is a count and then the records. The direct LoadAnchorUpdates call
        // further down takes the same body without the 8-byte header.
        var packet = Wrapped(Version(5), Bytes.Packet(PacketType.AnchorUpdate, new Bytes().I32(1).Raw(record)));

        _f.Read(packet, 70); // a viewer, not the provider (this device provides the context)
        Assert.Equal(Vector3.Zero, _f.Scene.GetParticipant(70)!.symbols[0]!.actualPos);
        // From the provider (this device shares the context, so check the rule with its id).
        _f.Scene.LoadAnchorUpdates(new QOVBinaryReader(new MemoryStream(new Bytes().I32(1).Raw(record))), _f.Context.ownerDeviceId);
        Assert.Equal(new Vector3(1, 2, 3), _f.Scene.GetParticipant(70)!.symbols[0]!.actualPos);
    }

    [Fact]
    public void An_unknown_type_warns_at_most_every_20_seconds()
    {
        // Type 999 has no record behind its time, so the reader must get past it without parsing a
        // body.
        var unknown = Wrapped(Version(5), Participant(80, 1, new[] { Symbol(false, b => b.I32(999).I64(1)) }));
        var warnings = () => _f.H.Notifications.Count(n => n.Text == ContextScene.UnknownSymbolWarning);
        _f.Read(unknown, 80);
        _f.H.Seconds(5);
        _f.Read(unknown, 80);
        Assert.Equal(1, warnings());
        // That makes 26 seconds since the first warning, past the limit of 20. The read at 5
        // seconds gave none.
        _f.H.Seconds(21);
        _f.Read(unknown, 80);
        Assert.Equal(2, warnings());
    }

    [Fact]
    public void A_note_scene_loads_every_participant_into_this_devices_placed_symbols()
    {
        // The records carry status 1, that of an active tool, so the Deactived check below shows
        // that loading a note places them.
        var stamp = (int i) => Symbol(false, b => Base(b.I32(0).I64(10 + i), 5, new Vector3(i, 0, 0), new Color(0, 1, 0, 1), 1, i, 0, status: 1));
        var note = Wrapped(Version(5), Participant(90, 2, new[] { stamp(1), stamp(2) }), Participant(91, 1, new[] { stamp(3) }));
        _f.Scene.localParticipant.AddSymbol(0);
        _f.Manager.ReadInboundSceneData(new MemoryStream(note), true, _f.Scene, true);
        var local = _f.Scene.localParticipant.symbols.Where(SceneParticipant.Alive).ToArray();
        // The three loaded symbols are the only live ones, in the order of the packet, so the pen
        // and the stamp made before are gone.
        Assert.Equal(new[] { 1f, 2f, 3f }, local.Select(s => s!.actualPos.X));
        Assert.All(local, s => Assert.Equal(SymbolStatus.Deactived, s!.symbolStatus));
        // Participant 90 exists, but its records went to the local participant.
        Assert.Empty(_f.Scene.GetParticipant(90)!.symbols);
    }
}
