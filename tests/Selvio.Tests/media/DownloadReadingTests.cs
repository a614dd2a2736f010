/*
 * Feeds hand-built byte streams to HTTPDownloadStreamer and checks which messages come out,
 * without any network. Down lays out one message in the full format, while the compact format is
 * spelled out byte by byte in its test. Streamer makes a reader whose callback gathers deliveries
 * in a list, and ReadAllFrom then runs it over the whole body before the assertions look at that
 * list. TrickleStream limits the size of each read, so headers and payloads get split at awkward
 * places.
 */
using System.Buffers.Binary;
using QOV;

namespace SelvioTests.media;

/// <summary>The download streamer's readers over bodies written by hand, fed in any cut of network reads.</summary>
public class DownloadReadingTests
{
    private sealed record Received(long Device, long Context, long Frame, long Timestamp, byte Flags, byte[] Payload);

    /// <summary>
    /// Builds a 37-byte big-endian header followed by the payload: device, context, frame and time
    /// take 8 bytes each, flags sit at 32 and the length at 33. Passing declared makes the stated
    /// length differ from the bytes that really follow.
    /// </summary>
    private static byte[] Down(long device, long context, long frame, long ts, byte flags, byte[] payload, int? declared = null)
    {
        var message = new byte[37 + payload.Length];
        BinaryPrimitives.WriteInt64BigEndian(message, device);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(8), context);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(16), frame);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(24), ts);
        message[32] = flags;
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(33), declared ?? payload.Length);
        payload.CopyTo(message, 37);
        return message;
    }

    private static (HTTPDownloadStreamer streamer, List<Received> got) Streamer(HttpStreamPayloadTypes type, int max = 100, int format = 0)
    {
        var got = new List<Received>();
        // The session cookies are static and are set before the streamer is built.
        QOVHTTPRequest.JSessionCookie = new System.Net.Cookie("JSESSIONID", "s", "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie = new System.Net.Cookie("AWSALB", "b", "/", "127.0.0.1");
        var streamer = new HTTPDownloadStreamer((p, d, c, f, t, fl) =>
        {
            // The payload is copied before it is released, because a released buffer may be filled
            // again by a later message.
            got.Add(new Received(d, c, f, t, fl, p.SafeCopy()));
            p.ReleaseToReuse();
        }, "https://127.0.0.1/pelmoric/downstream?streamtype=scene&sid=1", type, 1, 0, 0, max, format);
        return (streamer, got);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    public void Messages_cut_across_reads_or_packed_into_one_arrive_once_each_in_order(int readSize)
    {
        var (streamer, got) = Streamer(HttpStreamPayloadTypes.Scene);
        var body = Down(42, 5, 1, 1000, 1, new byte[] { 9, 8, 7 })
            .Concat(Down(0, 0, 0, 0, 1, new byte[] { 0 }))               // keep-alive: dropped
            .Concat(Down(42, 5, 0, 1001, 1, new byte[] { 1, 2 }))         // frame 0 with a longer payload: delivered
            .Concat(Down(-3, -4, 2, 1002, 0, new byte[100])).ToArray();   // exactly the maximum payload
        // The body is 254 bytes long: 4096 takes it in one read, while 7 spreads every 37-byte
        // header over several reads.
        streamer.ReadAllFrom(new TrickleStream(body, readSize));
        Assert.Equal(new[] { 1L, 0L, 2L }, got.Select(g => g.Frame));
        Assert.Equal((42L, 5L, 1000L, (byte)1), (got[0].Device, got[0].Context, got[0].Timestamp, got[0].Flags));
        Assert.Equal(new byte[] { 9, 8, 7 }, got[0].Payload);
        // Negative ids come through unchanged, so device and context are read as signed numbers.
        Assert.Equal((-3L, -4L, (byte)0), (got[2].Device, got[2].Context, got[2].Flags));
    }

    /// <summary>
    /// The rows break one field each: a length one above the maximum of 100, a length of zero, a
    /// negative frame and a negative time.
    /// </summary>
    [Theory]
    [InlineData(101, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(3, -1, 1)]
    [InlineData(3, 1, -1)]
    public void An_invalid_header_field_stops_the_stream_without_delivering(int declared, long frame, long ts)
    {
        var (streamer, got) = Streamer(HttpStreamPayloadTypes.Scene);
        // A valid message follows the broken one, so the empty list shows that reading stopped
        // there instead of skipping ahead.
        var body = Down(1, 1, frame, ts, 1, new byte[Math.Max(declared, 0)], declared).Concat(Down(1, 1, 5, 5, 1, new byte[] { 1 })).ToArray();
        streamer.ReadAllFrom(new MemoryStream(body));
        Assert.Empty(got);
        Assert.Equal(HttpStreamStates.Error, streamer.StreamState);
    }

    [Fact]
    public void Compact_messages_rebuild_frame_numbers_and_times_and_an_empty_count_consumes_only_its_header()
    {
        // Format 1 selects the compact layout, whose items state their length in a single byte,
        // hence a maximum of 255.
        var (streamer, got) = Streamer(HttpStreamPayloadTypes.Sound, 255, 1);
        // A compact header is 17 bytes: newest frame, time and item count. Each item then gives
        // how far to step back in frames, how far back in time, its length and its payload. If the
        // empty message took more than its header, everything after it would be read out of place.
        byte[] body =
        {
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,          // count 0: nothing
            0, 0, 0, 0, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 0x13, 0xC4, 2,  // newest 100 at 5060, two items
            0, 60, 2, 0x01, 0x02,
            1, 0, 1, 0x03,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, // keep-alive
        };
        streamer.ReadAllFrom(new TrickleStream(body, 3));
        Assert.Equal(2, got.Count);
        // The first item steps back 0 frames and 60 in time: frame 100 at 5060 - 60 = 5000.
        Assert.Equal((100L, 5000L, (byte)1), (got[0].Frame, got[0].Timestamp, got[0].Flags));
        Assert.Equal(new byte[] { 1, 2 }, got[0].Payload);
        // The second steps back 1 frame and 0 in time, giving 99 at 5060. Compact messages carry
        // no device or context, so both are 0.
        Assert.Equal((99L, 5060L, 0L, 0L), (got[1].Frame, got[1].Timestamp, got[1].Device, got[1].Context));
    }

    [Fact]
    public void The_download_address_with_defaults_names_no_stream_and_no_format()
    {
        QOVHTTPRequest.JSessionCookie = new System.Net.Cookie("JSESSIONID", "s", "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie = new System.Net.Cookie("AWSALB", "b", "/", "127.0.0.1");
        var streamer = new HTTPDownloadStreamer(new MediaPool<PayloadMedia>(1, "x"), "https://h/pelmoric/downstream?streamtype=scene&sid=9", HttpStreamPayloadTypes.Scene);
        // The stream id is taken from the streamer itself, as the test does not choose it.
        Assert.Equal($"https://h/pelmoric/downstream?streamtype=scene&sid=9&streamidtoreplace=0&streamid={streamer.StreamId}&streamcount=1&payloadredundancy=0",
            streamer.EndpointURI);
        Assert.Equal(HttpStreamStates.Initialised, streamer.StreamState);
        Assert.False(streamer.Stop()); // never started: nothing to end, nothing announced
    }

    /// <summary>A body that hands out at most a few bytes per read, as a slow network does.</summary>
    private sealed class TrickleStream : MemoryStream
    {
        private readonly int _chunk;
        public TrickleStream(byte[] data, int chunk) : base(data) => _chunk = chunk;
        /// <summary>
        /// A read may return fewer bytes than asked for, so a reader has to keep reading until a
        /// header or payload is complete. At the end of the data this still returns 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, _chunk));
    }
}
