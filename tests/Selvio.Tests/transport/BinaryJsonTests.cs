/*
 * Pins down the byte format that BinaryJsonParser reads and writes: a four-byte big-endian JSON
 * length, the UTF-8 JSON, then the attachment bytes back to back in the order of the JSON's
 * "binaries" list. Framed builds such messages by hand, so the expected bytes don't depend on the
 * parser, while Write runs the parser's own writer. The tests compare the two, read messages back,
 * and check naming, buffer ownership, size limits and malformed input. TrickleStream stands in for
 * a source that can't seek and delivers little at a time.
 */
using System.Text;

namespace SelvioTests.transport;

/// <summary>
/// Adds two fields to the base message, so the tests can see that members of a derived type travel
/// in the JSON beside "binaries" and "error".
/// </summary>
public sealed class ImageMessage : BinaryJsonBase
{
    public string? title;
    public int width;
}

public sealed class BinaryJsonTests
{
    private static byte[] Framed(string json, params byte[][] attachments)
    {
        byte[] text = Encoding.UTF8.GetBytes(json);
        var bytes = new List<byte>();
        // Reversing the little-endian bytes puts the highest first: a 28-byte JSON gives 00 00 00
        // 1C. The count is of UTF-8 bytes, not characters.
        bytes.AddRange(BitConverter.GetBytes(text.Length).Reverse());
        bytes.AddRange(text);
        foreach (byte[] attachment in attachments)
            bytes.AddRange(attachment);
        return bytes.ToArray();
    }

    /// <summary>
    /// ToBinaryJSON releases the attachment buffers as it writes, so a message with attachments can
    /// pass through here only once.
    /// </summary>
    private static byte[] Write(BinaryJsonBase message)
    {
        var stream = new MemoryStream();
        BinaryJsonParser.ToBinaryJSON(message, stream);
        return stream.ToArray();
    }

    [Fact]
    public void A_message_without_attachments_is_the_length_and_the_json_with_an_empty_list()
    {
        Assert.Equal(Framed("""{"binaries":[],"error":null}"""), Write(new BinaryJsonBase()));
    }

    [Fact]
    public void Attachments_follow_the_json_in_list_order()
    {
        var message = new BinaryJsonBase();
        // With true, a serial number is appended to the name. The number runs across names, so the
        // second attachment becomes "depth2" and not "depth1".
        message.SetPayload("image", true, [1, 2, 3]);
        message.SetPayload("depth", true, [9]);

        byte[] expected = Framed(
            """{"binaries":[{"binaryname":"image1","binarylength":3},{"binaryname":"depth2","binarylength":1}],"error":null}""",
            [1, 2, 3], [9]);
        Assert.Equal(expected, Write(message));
    }

    [Fact]
    public void A_hand_written_message_reads_with_its_fields_error_and_attachments()
    {
        // The unknown "future" field must be ignored. The empty "b" sits between the others to
        // show that it takes no bytes: "a" gets 5 and 6, "c" gets 7.
        byte[] bytes = Framed(
            """{"title":"cam","width":640,"future":true,"binaries":[{"binaryname":"a","binarylength":2},{"binaryname":"b","binarylength":0},{"binaryname":"c","binarylength":1}],"error":{"errorstate":true,"errorgroup":8,"errorcode":3,"errormessage":"m","errordescription":null,"errorstacktrace":"s"}}""",
            [5, 6], [7]);

        ImageMessage message = BinaryJsonParser.FromBinaryJSON<ImageMessage>(bytes);

        Assert.Equal(("cam", 640), (message.title, message.width));
        Assert.Equal(new byte[] { 5, 6 }, message.GetPayload("a"));
        Assert.Equal(Array.Empty<byte>(), message.GetPayload("b"));
        Assert.Equal(new byte[] { 7 }, message.GetPayload("c"));
        Assert.Null(message.GetPayload("missing"));
        Assert.Null(message.GetPayload(null));
        Assert.Equal(ErrorGroups.SESSIONMANAGER, message.error!.errorgroup);
        Assert.Equal((true, 3, "m", "s"), (message.error.errorstate, message.error.errorcode, message.error.errormessage, message.error.errorstacktrace));
    }

    [Fact]
    public void Every_member_survives_a_round_trip()
    {
        // "ä" takes two bytes in UTF-8, so a length field that counted characters would cut the
        // JSON short.
        var message = new ImageMessage { title = "ä", width = -3, error = new BinaryJsonError { errorgroup = ErrorGroups.INVITE, errorcode = 7 } };
        message.SetPayload("jpeg", false, Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());

        ImageMessage read = BinaryJsonParser.FromBinaryJSON<ImageMessage>(Write(message));

        Assert.Equal(("ä", -3), (read.title, read.width));
        Assert.Equal((ErrorGroups.INVITE, 7), (read.error!.errorgroup, read.error.errorcode));
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => (byte)i), read.GetPayload("jpeg")!);
    }

    [Theory]
    [InlineData(65536, true)]
    [InlineData(65537, false)]
    public void The_json_may_be_at_most_65536_bytes(int size, bool accepted)
    {
        string json = """{"binaries":[],"error":null}""";
        // Trailing spaces are valid JSON whitespace, so size is the only thing that can cause a
        // refusal. The text is ASCII, so characters equal bytes: 28 plus 65508 spaces makes 65536.
        byte[] bytes = Framed(json + new string(' ', size - json.Length));

        if (accepted)
        {
            Assert.Empty(BinaryJsonParser.FromBinaryJSON<BinaryJsonBase>(bytes).binaries!);
            return;
        }
        var error = Assert.Throws<InvalidDataException>(() => BinaryJsonParser.FromBinaryJSON<BinaryJsonBase>(bytes));
        Assert.Equal("Json size is bigger than server ever sends.", error.Message);
    }

    [Fact]
    public void Serial_numbers_count_per_message_and_duplicate_names_fail()
    {
        var message = new BinaryJsonBase();

        Assert.Equal("image1", message.SetPayload("image", true, [1]));
        Assert.Equal("image2", message.SetPayload("image", true, [1]));
        Assert.Equal("depth3", message.SetPayload("depth", true, ByteBufferPool.CreateCopyOf([1])));
        // The cast selects the byte array overload, since SetPayload also accepts pooled buffers.
        // A null payload returns null and adds no entry.
        Assert.Null(message.SetPayload("none", false, (byte[]?)null));
        Assert.Equal("image", message.SetPayload("image", false, [1]));
        var error = Assert.Throws<InvalidOperationException>(() => message.SetPayload("image", false, [2]));
        Assert.Equal("Tried to ADD binary with name: image, but it was already present in payload.", error.Message);
        // The four entries are image1, image2, depth3 and image; neither the null payload nor the
        // refused duplicate left one behind.
        Assert.Equal(4, message.binaries!.Count);
        Assert.True(message.RemovePayload("image1"));
        Assert.False(message.RemovePayload("image1"));
    }

    [Fact]
    public void A_pooled_buffer_is_handed_out_once_while_copies_are_cached()
    {
        var message = BinaryJsonParser.FromBinaryJSON<BinaryJsonBase>(
            Framed("""{"binaries":[{"binaryname":"x","binarylength":2}],"error":null}""", [3, 4]));
        BinaryJsonElement element = message.GetBinaryByName("x")!;

        // GetPayload keeps the array it made, so a second call returns the same instance and a
        // change to it would be seen by later callers.
        byte[] copy = message.GetPayload("x")!;
        Assert.Same(copy, message.GetPayload("x"));
        // This passes the pooled buffer itself to the caller, who must give it back with
        // ReleaseToReuse. A second request throws, because two holders could otherwise release or
        // reuse the same memory.
        ByteBufferItem handed = element.GetBinaryAsByteBufferItem();
        Assert.Equal(new byte[] { 3, 4 }, handed.SafeCopy());
        var error = Assert.Throws<InvalidOperationException>(() => element.GetBinaryAsByteBufferItem());
        Assert.Equal("Incorrect buffer use, read it only once!", error.Message);
        handed.ReleaseToReuse();
    }

    [Fact]
    public void A_second_write_with_release_fails_at_the_first_attachment_whatever_its_length()
    {
        var message = new BinaryJsonBase();
        // The zero-length attachment goes first so that the second write meets it before any data.
        // A released buffer must be noticed even when there are no bytes to copy.
        message.SetPayload("empty", false, ByteBufferPool.GetByteArray(0));
        message.SetPayload("data", false, [1, 2]);
        Write(message);

        var error = Assert.Throws<InvalidOperationException>(() => Write(message));
        Assert.Equal("Internal buffer already written and released. Do not serialize twice.", error.Message);
        // For the same released message the stream form returns null where ToBinaryJSON throws, so
        // its callers must check the result.
        Assert.Null(BinaryJsonParser.ToBinaryJSONStream(message));
    }

    [Fact]
    public void Writing_without_release_can_repeat_and_the_stream_form_ends_positioned_at_its_end()
    {
        var message = new BinaryJsonBase();
        message.SetPayload("data", false, [1, 2]);

        // This form leaves the attachment buffers in place, which is why the same message can be
        // written again with equal bytes.
        byte[] first = BinaryJsonParser.ToBinaryJSONobsolete(message).ToArray();
        Assert.Equal(first, BinaryJsonParser.ToBinaryJSONobsolete(message).ToArray());

        MemoryStream stream = BinaryJsonParser.ToBinaryJSONStream(message)!;
        // The position is left at the end, so a caller that wants to read the stream must rewind
        // it first; ToArray ignores the position.
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal(first, stream.ToArray());
    }

    [Fact]
    public void The_settings_form_fills_an_existing_object()
    {
        var original = new ImageMessage { title = "t", width = 9 };
        byte[] bytes = BinaryJsonParser.ToBinaryJSONobsolete(original).ToArray();
        var target = new ImageMessage();

        // The given object is filled and returned, rather than a new one being created.
        Assert.Same(target, BinaryJsonParser.FromBinaryJSONobsolete(bytes, target));
        Assert.Equal(("t", 9), (target.title, target.width));
    }

    [Fact]
    public void The_stream_reader_stops_after_the_last_attachment()
    {
        // Two messages and one extra byte lie back to back. If the first read took a byte too many
        // or too few, the second length field would be misaligned; reading 0xEE at the end shows
        // that the second stopped exactly too.
        var stream = new MemoryStream();
        stream.Write(Framed("""{"binaries":[{"binaryname":"a","binarylength":1}],"error":null}""", [1]));
        stream.Write(Framed("""{"binaries":[{"binaryname":"b","binarylength":1}],"error":null}""", [2]));
        stream.WriteByte(0xEE);
        stream.Position = 0;
        using var reader = new QOVBinaryReader(stream);

        Assert.Equal(new byte[] { 1 }, BinaryJsonParser.FromBinaryJSON_Optimized<BinaryJsonBase>(reader).GetPayload("a"));
        Assert.Equal(new byte[] { 2 }, BinaryJsonParser.FromBinaryJSON_Optimized<BinaryJsonBase>(reader).GetPayload("b"));
        Assert.Equal(0xEE, reader.ReadByte());
    }

    /// <summary>
    /// Behaves like a network stream: it can't seek, and asking for Length or Position throws, so a
    /// parser relying on either fails the test.
    /// </summary>
    private sealed class TrickleStream(byte[] data) : Stream
    {
        private int position;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Returns at most 1000 bytes however many are asked for, so callers must loop. Once
            // the data is used up this is 0, which signals the end of the stream.
            int n = Math.Min(Math.Min(count, 1000), data.Length - position);
            Array.Copy(data, position, buffer, offset, n);
            position += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void An_unseekable_stream_delivers_large_attachments_in_pieces()
    {
        // The pattern makes misplaced pieces visible: a shift by one 1000-byte read changes each
        // value by 88 (7000 modulo 256).
        byte[] payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        byte[] bytes = Framed("""{"binaries":[{"binaryname":"big","binarylength":300000}],"error":null}""", payload);
        using var reader = new BinaryReader(new TrickleStream(bytes));

        Assert.Equal(payload, BinaryJsonParser.FromBinaryJSON_Optimized<BinaryJsonBase>(reader).GetPayload("big"));
    }

    /// <summary>
    /// The rows break the message layer by layer: the length field, then the JSON, then the
    /// attachments. In the UTF-8 row the length of 8 is right, but 0xC3 opens a two-byte character
    /// that 0x28 can't continue. In the "attachment truncated" row "a" takes one of the two bytes,
    /// leaving one for the five that "b" declares.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "truncated length field", [0, 0] },
        { "negative json length", [0xFF, 0xFF, 0xFF, 0xFF, (byte)'{', (byte)'}'] },
        { "json longer than the data", [0, 0, 0, 50, (byte)'{', (byte)'}'] },
        { "invalid json", Framed("""{"binaries":[""") },
        { "json of another shape", Framed("""[1,2]""") },
        { "json null", Framed("null") },
        { "invalid UTF-8", [0, 0, 0, 8, (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "attachment longer than the data", Framed("""{"binaries":[{"binaryname":"a","binarylength":2147483647}]}""", [1, 2]) },
        { "attachment truncated", Framed("""{"binaries":[{"binaryname":"a","binarylength":1},{"binaryname":"b","binarylength":5}]}""", [1, 2]) },
        { "negative attachment length", Framed("""{"binaries":[{"binaryname":"a","binarylength":-1}]}""") },
        { "null attachment entry", Framed("""{"binaries":[null]}""") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_fails_with_a_clear_error(string name, byte[] bytes)
    {
        // Assert.Throws accepts only this exact type, so a JSON or end-of-stream exception that
        // escaped the parser unwrapped would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => BinaryJsonParser.FromBinaryJSON<BinaryJsonBase>(bytes));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    [Fact]
    public void An_oversize_attachment_on_an_unseekable_stream_fails_without_allocating_it()
    {
        // The entry declares 2147483647 bytes but two follow, and without a Length the parser
        // learns this only by reading. An array of the declared size exceeds the runtime's limit
        // and would raise OutOfMemoryException, which the exact type check below rejects.
        byte[] bytes = Framed("""{"binaries":[{"binaryname":"a","binarylength":2147483647}]}""", [1, 2]);
        using var reader = new BinaryReader(new TrickleStream(bytes));

        var error = Assert.Throws<InvalidDataException>(() => BinaryJsonParser.FromBinaryJSON_Optimized<BinaryJsonBase>(reader));
        Assert.Contains("truncated", error.Message);
    }
}
