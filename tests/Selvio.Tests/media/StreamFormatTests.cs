/*
 * Checks the bytes that HTTPUploadStreamer and the dev server's StreamMessages produce, and the
 * order in which those bytes reach a stream. The format tests build a PayloadMedia through Item,
 * let a writer fill an oversized array, and compare only the first size bytes, so the returned
 * size is checked along with the content. The write tests put a RecordingStream at the bottom,
 * either directly under WriteSplit or below a MessageJoiningStream, and compare its log of write
 * sizes and flushes as one string.
 */
using QOV;

namespace SelvioTests.media;

/// <summary>Both stream body formats, byte by byte, against bytes written out by hand.</summary>
public class StreamFormatTests
{
    /// <summary>
    /// The bytes are copied into a pooled buffer because PayloadMedia takes a ByteBufferPool item
    /// by reference. The final argument, 1, shows up as the frameflags byte of the context format;
    /// the 7 appears in neither upload format.
    /// </summary>
    private static PayloadMedia Item(long context, long frame, long ts, params byte[] payload)
    {
        var item = ByteBufferPool.GetByteArray(payload.Length);
        payload.CopyTo(item.buffer!, 0);
        return new PayloadMedia(ref item, 7, context, frame, ts, 1);
    }

    [Fact]
    public void Context_format_upload_message_is_29_bytes_of_big_endian_header_then_the_payload()
    {
        var destination = new byte[64];
        // The header is 8 + 8 + 8 + 1 + 4 = 29 bytes, so two payload bytes give a size of 31. The
        // last argument is the largest payload the writer accepts, not the size of the
        // destination.
        int size = HTTPUploadStreamer.GetOutboundMessage_HTTPStreamerProtocolType(destination, 0,
            Item(0x0102030405060708, 0x1122, 0x0000018F_00000001, 0xAA, 0xBB), 65500);
        byte[] expected =
        {
            0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, // contextid
            0, 0, 0, 0, 0, 0, 0x11, 0x22,                   // framenumber
            0, 0, 0x01, 0x8F, 0, 0, 0, 0x01,                // timestamp
            0x01,                                           // frameflags
            0, 0, 0, 0x02,                                  // payloadsize
            0xAA, 0xBB,
        };
        Assert.Equal(expected, destination[..size]);
    }

    [Fact]
    public void Keep_alives_in_both_formats()
    {
        var destination = new byte[64];
        int size = HTTPUploadStreamer.GetOutboundMessage_HTTPStreamerProtocolType(destination, 0, HTTPUploadStreamer.GetKeepAliveMedia(), 65500);
        // A keep-alive is an item with a single zero payload byte, hence 29 + 1 bytes. Index 24 is
        // the flags byte and index 28 the low byte of the big-endian payload size, which occupies
        // 25 to 28.
        var context = new byte[30];
        context[24] = 1;
        context[28] = 1;
        Assert.Equal(context, destination[..size]);

        size = HTTPUploadStreamer.GetOutboundMessage_CompactFormat(destination, new[] { HTTPUploadStreamer.GetKeepAliveMedia() }, 1, 255, new List<int>());
        // The compact form takes 16 bytes of frame and time, a count, three bytes of item header
        // and one payload byte: 21 in all.
        var compact = new byte[21];
        compact[16] = 1; // count
        compact[19] = 1; // length
        Assert.Equal(compact, destination[..size]);
        // What the relay sends down is the same item with the device id in front (37 + 1 bytes).
        Assert.Equal(new byte[8].Concat(context), SelvioDevServer.Streaming.StreamMessages.KeepAlive(0, download: true));
        Assert.Equal(compact, SelvioDevServer.Streaming.StreamMessages.KeepAlive(1, download: true));
    }

    [Fact]
    public void Compact_message_carries_deltas_to_the_separate_newest_frame_and_time_and_leaves_out_what_does_not_fit()
    {
        var bag = new[]
        {
            Item(0, 100, 5000, 0x01, 0x02),
            Item(0, 99, 5060, 0x03),       // a later time stamp with a lower frame number: maxima are taken apart
            Item(0, 98, 4700, 0x04),       // 360 ms older than the newest time: left out
            Item(0, -1, 5000),             // no payload: left out
        };
        var destination = new byte[128];
        // The newest frame, 100, and the newest time, 5060, come from different items, so each
        // delta is taken from its own maximum: the first item gets 0 and 60, the second 1 and 0. A
        // delta has one byte, so at most 255; the third item would need 5060 - 4700 = 360.
        int size = HTTPUploadStreamer.GetOutboundMessage_CompactFormat(destination, bag, bag.Length, 255, new List<int>());
        byte[] expected =
        {
            0, 0, 0, 0, 0, 0, 0, 100,      // newest frame number
            0, 0, 0, 0, 0, 0, 0x13, 0xC4,  // newest timestamp 5060
            2,                             // item count
            0, 60, 2, 0x01, 0x02,          // frame delta, time delta, length, payload
            1, 0, 1, 0x03,
        };
        Assert.Equal(expected, destination[..size]);
    }

    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, -1, 1)]
    [InlineData(1, 1, 11)] // longer than the maximum payload of 10
    public void Context_writer_refuses_items_it_cannot_encode(long frame, long ts, int length)
    {
        // The limit is 10 for each row, so the two one-byte payloads are refused only for their
        // negative frame or time. A return of 0 means nothing is to be sent.
        Assert.Equal(0, HTTPUploadStreamer.GetOutboundMessage_HTTPStreamerProtocolType(new byte[64], 0, Item(0, frame, ts, new byte[length]), 10));
    }

    [Fact]
    public void A_compact_payload_longer_than_its_one_byte_length_field_is_left_out_rather_than_corrupting_the_stream()
    {
        var destination = new byte[1024];
        // The limit passed, 65500, would admit 256 bytes, so it is the one-byte length field that
        // rules the item out. With no item left the size is 0, not a bare header with a count of
        // zero.
        Assert.Equal(0, HTTPUploadStreamer.GetOutboundMessage_CompactFormat(destination, new[] { Item(0, 1, 1, new byte[256]) }, 1, 65500, new List<int>()));
    }

    [Theory]
    [InlineData(HttpStreamPayloadTypes.Image, 1300, new[] { 1300 }, "1300 F", "1300 F")]
    [InlineData(HttpStreamPayloadTypes.Image, 1301, new[] { 1300, 1 }, "1300 1 F", "1301 F")]
    [InlineData(HttpStreamPayloadTypes.Image, 9300, new[] { 1300, 4000, 4000 }, "1300 4000 4000 F", "9300 F")]
    [InlineData(HttpStreamPayloadTypes.Test, 1000, new[] { 1000 }, "1000 F", "1000 F")]
    [InlineData(HttpStreamPayloadTypes.Test, 1001, new[] { 29, 972 }, "29 F 972 F", "29 F 972 F")]
    [InlineData(HttpStreamPayloadTypes.Scene, 9300, new[] { 9300 }, "9300 F", "9300 F")]
    public void Writes_are_split_into_their_pieces_and_an_image_is_flushed_once_whole(HttpStreamPayloadTypes type, int size, int[] writes,
        string sequence, string belowTheJoin)
    {
        var payload = new byte[size];
        new Random(size).NextBytes(payload);
        var stream = new RecordingStream();
        HTTPUploadStreamer.WriteSplit(stream, payload, size, type);
        // An image goes out as at most 1300 bytes first and then pieces of up to 4000, so 9300
        // becomes 1300, 4000 and 4000 with one flush. The Test type above 1000 bytes sends 29
        // bytes and the rest, each with its own flush.
        Assert.Equal(writes, stream.Writes);
        Assert.Equal(sequence, string.Join(' ', stream.Sequence));
        Assert.Equal(payload, stream.ToArray());

        // Joined for the encryption, the pieces of a flush reach it as one write, the bytes as they were.
        var below = new RecordingStream();
        // Only a flush ends a joined write: the image's pieces merge into 9300, while 29 and 972
        // stay apart because a flush lies between them.
        using var joining = new MessageJoiningStream(below);
        HTTPUploadStreamer.WriteSplit(joining, payload, size, type, new MessageJoin(16384));
        Assert.Equal(belowTheJoin, string.Join(' ', below.Sequence));
        Assert.Equal(payload, below.ToArray());
    }

    [Fact]
    public void A_joined_message_larger_than_its_room_goes_on_in_order_and_other_threads_writes_pass_at_once()
    {
        var below = new RecordingStream();
        using var joining = new MessageJoiningStream(below);
        var join = new MessageJoin(5000);
        var payload = new byte[12_000];
        new Random(3).NextBytes(payload);
        // Begin is not given the stream; the joining stream applies the message to writes made by
        // the thread that began it. With room for 5000, each further 4000 pushes out the 4000 held
        // before it, and End releases the last.
        join.Begin();
        joining.Write(payload, 0, 4000);
        joining.Write(payload, 4000, 4000); // no room: the first 4000 go
        var other = new Thread(() => joining.Write(new byte[7], 0, 7)); // another thread's write is not part of the message
        other.Start();
        other.Join();
        joining.Write(payload, 8000, 4000);
        join.End();
        joining.Write(payload, 0, 10); // after the message: at once
        Assert.Equal("4000 7 4000 4000 10", string.Join(' ', below.Sequence));
        // The other thread's seven bytes sit at 4000 to 4006 of the output, so they are cut out
        // before the comparison with the payload.
        Assert.Equal(payload, below.ToArray()[..4000].Concat(below.ToArray()[4007..12007]));
    }

    private sealed class RecordingStream : MemoryStream
    {
        public readonly List<int> Writes = new();
        public readonly List<string> Sequence = new();

        /// <summary>
        /// Routed through the array overload so that a span write is logged exactly once, with its
        /// own length.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes.Add(count);
            Sequence.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            base.Write(buffer, offset, count);
        }

        public override void Flush() => Sequence.Add("F");
    }
}
