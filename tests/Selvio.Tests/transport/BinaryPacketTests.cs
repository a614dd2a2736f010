/*
 * Checks the packet and field encodings of QOVBinaryWriter and QOVBinaryReader byte for byte. A
 * packet is a big-endian 32-bit length that counts what follows it, an optional little-endian
 * type, and a body that may hold further packets. WritePacket and ReadPacket both return a scope,
 * and disposing it ends the packet, so inner scopes must close before outer ones. Fields carry no
 * tags, so a reader has to ask for them in the order they were written.
 */
using System.Numerics;

namespace SelvioTests.transport;

public sealed class BinaryPacketTests
{
    /// <summary>
    /// The writer is disposed before the bytes are taken, so anything it still holds is flushed;
    /// ToArray works on a closed MemoryStream.
    /// </summary>
    private static byte[] Written(Action<QOVBinaryWriter> write)
    {
        var stream = new MemoryStream();
        using (var writer = new QOVBinaryWriter(stream))
            write(writer);
        return stream.ToArray();
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Gives the hex of the float's bytes in machine order, so on a little-endian machine 1f is
    /// "0000803F".
    /// </summary>
    private static string F(float value) => Convert.ToHexString(BitConverter.GetBytes(value));

    [Fact]
    public void An_empty_typed_packet_is_its_big_endian_length_4_and_the_little_endian_type()
    {
        byte[] bytes = Written(w => w.WritePacket(PacketType.Scene).Dispose());

        Assert.Equal(Hex("00000004 02000000"), bytes);
    }

    [Fact]
    public void An_outer_packet_counts_its_type_and_inner_packets()
    {
        byte[] bytes = Written(w =>
        {
            using (w.WritePacket(PacketType.Scene))
                w.WritePacket(PacketType.Symbol).Dispose();
        });

        // The outer length 0C is 12: its own type (4), the inner length field (4) and the inner
        // type (4).
        Assert.Equal(Hex("0000000C 02000000 00000004 00000000"), bytes);
    }

    [Fact]
    public void An_untyped_packet_counts_its_body_only()
    {
        byte[] bytes = Written(w =>
        {
            using (w.WritePacket())
                w.Write(7);
        });

        // The bytes don't show whether a packet has a type: these could equally be an empty packet
        // of type 7. The reader must know which form to expect.
        Assert.Equal(Hex("00000004 07000000"), bytes);
    }

    /// <summary>
    /// Scaled values are cut, not rounded: 0.5 × 255 = 127.5 is stored as 7F, and 0.5 × 32767 =
    /// 16383.5 as 3FFF, low byte first. WriteColor puts blue before green, while the compact form
    /// keeps r, g, b, a. A string's prefix counts UTF-8 bytes in groups of seven bits, so 200
    /// becomes C8 01.
    /// </summary>
    public static TheoryData<string, Action<QOVBinaryWriter>, string> Encodings => new()
    {
        { "colour r b g a", w => w.WriteColor(new Vector4(0.1f, 0.2f, 0.3f, 0.4f)), F(0.1f) + F(0.3f) + F(0.2f) + F(0.4f) },
        { "compact colour", w => w.WriteCompactColor(new Vector4(1f, 0.5f, 0f, 1f)), "FF7F00FF" },
        { "compressed 1", w => w.WriteCompressed(1f), "FF7F" },
        { "compressed -1", w => w.WriteCompressed(-1f), "0180" },
        { "compressed 0.5", w => w.WriteCompressed(0.5f), "FF3F" },
        { "compressed vector2", w => w.WriteVector2Copressed(0.5f, -1f), "FF3F0180" },
        { "big-endian int32", w => w.WriteInt32BigEndian(0x01020304), "01020304" },
        { "big-endian int64", w => w.WriteInt64BigEndian(0x0102030405060708), "0102030405060708" },
        { "int16 little-endian", w => w.Write((short)-2), "FEFF" },
        { "vector", w => w.Write(new Vector3(1f, 2f, 3f)), F(1f) + F(2f) + F(3f) },
        { "quaternion", w => w.Write(new Quaternion(1f, 2f, 3f, 4f)), F(1f) + F(2f) + F(3f) + F(4f) },
        { "frame vector", w => w.Write(new FrameVector3(1f, 2f, 3f, 5)), F(1f) + F(2f) + F(3f) + "0500000000000000" },
        { "string UTF-8 with count", w => w.Write("é"), "02C3A9" },
        { "string of 200 bytes", w => w.Write(new string('a', 200)), "C801" + string.Concat(Enumerable.Repeat("61", 200)) },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Field_encodings_are_byte_exact(string name, Action<QOVBinaryWriter> write, string hex)
    {
        Assert.True(Convert.ToHexString(Written(write)) == hex, name);
    }

    [Fact]
    public void Every_encoding_reads_back()
    {
        byte[] bytes = Written(w =>
        {
            w.WriteColor(new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
            w.WriteCompactColor(new Vector4(1f, 0.5f, 0f, 1f));
            w.WriteCompressed(-0.25f);
            w.WriteVector2Copressed(0.5f, -1f);
            w.Write(new Vector3(1f, -2f, 3.5f));
            w.Write(new Vector4(1f, 2f, 3f, 4f));
            w.Write(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f));
            w.Write(new FrameVector3(1f, 2f, 3f, long.MaxValue));
            w.WriteInt32BigEndian(-5);
            w.WriteInt64BigEndian(-6);
            w.Write("Grüße");
        });
        using var reader = new QOVBinaryReader(new MemoryStream(bytes));

        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), reader.ReadColor());
        // The compact and compressed forms lose precision, so the expected values are the stored
        // integers divided back: 0.5 returns as 127/255, and -0.25 as -8191/32767, cut towards
        // zero from -8191.75.
        Assert.Equal(new Vector4(1f, 127 / 255f, 0f, 1f), reader.ReadCompactColor());
        Assert.Equal(-8191 / 32767f, reader.ReadCompressedFloat());
        Assert.Equal(new Vector2(16383 / 32767f, -1f), reader.ReadCompressedVector2());
        Assert.Equal(new Vector3(1f, -2f, 3.5f), reader.ReadVector());
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), reader.ReadVector4());
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), reader.ReadQuater());
        FrameVector3 frame = reader.ReadFrameVector();
        Assert.Equal((1f, 2f, 3f, long.MaxValue), (frame.x, frame.y, frame.z, frame.frame));
        Assert.Equal(-5, reader.ReadInt32BigEndian());
        Assert.Equal(-6L, reader.ReadInt64BigEndian());
        Assert.Equal("Grüße", reader.ReadString());
    }

    [Fact]
    public void Closing_a_scope_skips_the_unread_body_and_a_second_close_fails()
    {
        byte[] bytes = Written(w =>
        {
            using (w.WritePacket(PacketType.SceneManager))
            {
                w.Write(42);
                using (w.WritePacket(PacketType.Chat))
                    w.Write("hello");
            }
            w.Write(99);
        });
        using var reader = new QOVBinaryReader(new MemoryStream(bytes));

        QOVBinaryReader.Packet packet = reader.ReadPacket(PacketType.SceneManager);
        Assert.Equal(PacketType.SceneManager, packet.type);
        // Nothing of the body has been read yet. Closing the scope must jump over the 42 and the
        // whole Chat packet, 18 bytes in all, so that the next read finds 99.
        packet.Dispose();

        Assert.Equal(99, reader.ReadInt32());
        var error = Assert.Throws<InvalidOperationException>(packet.Dispose);
        Assert.Equal("Packet already disposed", error.Message);
    }

    [Fact]
    public void An_unknown_type_passes_the_untyped_read_but_not_an_expected_type()
    {
        // Type 12 has no name in PacketType, so the error text shows the number, while the type 0
        // below is shown as Symbol.
        byte[] bytes = Hex("00000004 0C000000");

        using (var reader = new QOVBinaryReader(new MemoryStream(bytes)))
            Assert.Equal((PacketType)12, reader.ReadPacket().type);
        using (var reader = new QOVBinaryReader(new MemoryStream(bytes)))
            Assert.Equal("Wrong packet 12", Assert.Throws<InvalidDataException>(() => reader.ReadPacket(PacketType.Scene)).Message);
        using (var reader = new QOVBinaryReader(new MemoryStream(Hex("00000004 00000000"))))
            Assert.Equal("Wrong packet Symbol", Assert.Throws<InvalidDataException>(() => reader.ReadPacket(PacketType.Scene)).Message);
    }

    /// <summary>
    /// In the last row the outer packet ends at byte 16, but the inner one starts its body at 12
    /// and claims 8 bytes, reaching 20. That is still inside the 20 bytes of data, so only a check
    /// against the parent's end can refuse it. The other rows already fail on the outer packet.
    /// </summary>
    [Theory]
    [InlineData("negative length", "FFFFFFFF 02000000")]
    [InlineData("typed length shorter than its type", "00000002 0200")]
    [InlineData("length past the data", "7FFFFFFF 02000000")]
    [InlineData("inner packet past its parent", "0000000C 02000000 00000008 00000000 00000000")]
    public void Corrupted_lengths_fail_before_any_seek(string name, string hex)
    {
        using var reader = new QOVBinaryReader(new MemoryStream(Hex(hex)));

        var error = Assert.Throws<InvalidDataException>(() =>
        {
            using (reader.ReadPacket())
                reader.ReadPacket().Dispose();
        });
        Assert.True(error.Message.StartsWith("Packet length corrupted", StringComparison.Ordinal), name);
    }

    [Fact]
    public void A_truncated_length_field_fails_in_the_reader()
    {
        using var reader = new QOVBinaryReader(new MemoryStream(Hex("0000")));

        // With two of the four length bytes present there is no length to judge, so the error is
        // the end of the stream and not a corrupted length.
        Assert.Throws<EndOfStreamException>(() => reader.ReadPacket());
    }

    [Fact]
    public void ByteArrayReverser_reverses_in_place_and_leaves_short_runs()
    {
        byte[] bytes = [1, 2, 3, 4, 5];
        // Offset 1 and count 3 turn 2, 3, 4 into 4, 3, 2 and leave both ends alone.
        ByteArrayReverser.Reverse(bytes, 1, 3);
        Assert.Equal([1, 4, 3, 2, 5], bytes);
        // Here the 1 acts as a count, not an offset: a run of one byte has nothing to swap,
        // whereas reversing from index 1 onwards would have changed the array.
        ByteArrayReverser.Reverse(bytes, 1);
        Assert.Equal([1, 4, 3, 2, 5], bytes);
        ByteArrayReverser.Reverse(bytes);
        Assert.Equal([5, 2, 3, 4, 1], bytes);
    }
}
