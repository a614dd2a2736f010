/*
 * Sends stream messages through a real DevServer over HTTPS, from one device's open upload to
 * another's open download. InitializeAsync replaces the streaming participants with two fixed
 * devices in one call, known by their cookies, and Client builds an HttpClient for either. One
 * test measures the loss and delay that shaped links add, with an unshaped stream as reference.
 * The other cuts the upload at random places and compares the download byte for byte, in both
 * payload formats.
 */
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Http.Headers;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioDevServer.Streaming;

namespace SelvioTests.devserver;

/// <summary>
/// Items on their way from one device's upload to another's download: passed on whole however the body is cut,
/// and shaped as the scripted link says.
/// </summary>
public sealed class ShapedRelayTests : IAsyncLifetime
{
    private const long Sid = 901, Sender = 11, Receiver = 22;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-devserver-" + Guid.NewGuid().ToString("N")[..12]);
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        // The fixed seed makes the shaper draw the same losses in each run, so the measured rate
        // does not wander from run to run.
        _server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = _root, ClientDataFolder = null, ShapeSeed = 42 });
        await _server.StartAsync();
        var participants = new StreamingParticipants();
        participants.AddDevice("sender", Sender);
        participants.AddDevice("receiver", Receiver);
        participants.Join(Sid, Sender, Receiver);
        _server.Streaming.Participants = participants;
        // A receiver stalled by a busy machine keeps every item, so the losses measured are the shaper's alone.
        _server.Streaming.DownloadQueueLimit = 100_000;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private HttpClient Client(string cookie)
    {
        var cookies = new CookieContainer();
        cookies.Add(new Uri(_server.BaseUrl), new Cookie("JSESSIONID", cookie));
        cookies.Add(new Uri(_server.BaseUrl), new Cookie("AWSALB", "b"));
        // The server is accepted by comparing the raw bytes of its certificate with those the
        // running host holds. The slash at the end of the base address matters: without it a
        // relative path would replace the last segment of EntryUrl instead of following it.
        return new HttpClient(new HttpClientHandler
        {
            CookieContainer = cookies,
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c != null && c.RawData.AsSpan().SequenceEqual(_server.Certificate!.RawData),
        }) { BaseAddress = new Uri(_server.EntryUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>One context-format item: context id, frame number, timestamp, flags, payload length, payload.</summary>
    private static byte[] Item(long frame)
    {
        // The frame is at offset 8 and the payload length at 25; the timestamp and flags between
        // them and the 16 payload bytes stay zero.
        var item = new byte[StreamMessages.UploadHeader + 16];
        BinaryPrimitives.WriteInt64BigEndian(item, 555);
        BinaryPrimitives.WriteInt64BigEndian(item.AsSpan(8), frame);
        BinaryPrimitives.WriteInt32BigEndian(item.AsSpan(25), 16);
        return item;
    }

    /// <summary>Reads a download stream, noting when each item (by frame number) arrived.</summary>
    private static Task Read(Stream body, Dictionary<long, long> arrived, CancellationToken stop) => Task.Run(async () =>
    {
        // Room for a header and the 16 payload bytes that Item writes; a longer payload would make
        // the slice below throw.
        var message = new byte[StreamMessages.DownloadHeader + 16];
        try
        {
            // Runs until the token stops it. Any other end, such as the stream closing early,
            // fails the task and surfaces where the test awaits the readers.
            while (true)
            {
                await body.ReadExactlyAsync(message.AsMemory(0, StreamMessages.DownloadHeader), stop);
                // The relay puts the 8 bytes of the sender's id in front of the uploaded header,
                // so the length moves from 25 to 33 and the frame from 8 to 16.
                int length = BinaryPrimitives.ReadInt32BigEndian(message.AsSpan(33));
                await body.ReadExactlyAsync(message.AsMemory(StreamMessages.DownloadHeader, length), stop);
                long frame = BinaryPrimitives.ReadInt64BigEndian(message.AsSpan(16));
                if (frame == 0) continue; // keep-alive
                Assert.Equal(Sender, BinaryPrimitives.ReadInt64BigEndian(message));
                // Taken after the payload has been read, so it marks the arrival of the whole
                // item.
                lock (arrived) arrived[frame] = RealTime.Timestamp();
            }
        }
        catch (OperationCanceledException)
        {
        }
    });

    /// <summary>
    /// The writing end of an upload still in progress, with the answer that comes once the body has
    /// ended.
    /// </summary>
    private sealed record Upload(Pipe Pipe, Task<HttpResponseMessage> Sent);

    private static Upload StartUpload(HttpClient sender, string type)
    {
        // Whatever is written to the pipe becomes the request body, which stays open until the
        // writer completes. Its length is not known beforehand, hence the chunked transfer.
        var pipe = new Pipe();
        var content = new StreamContent(pipe.Reader.AsStream());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/binary");
        var request = new HttpRequestMessage(HttpMethod.Post, $"upstream?streamtype={type}&sid={Sid}&streamid=2") { Content = content };
        request.Headers.TransferEncodingChunked = true;
        return new Upload(pipe, sender.SendAsync(request));
    }

    [Fact]
    public async Task Relayed_items_arrive_late_and_lost_as_the_up_and_down_legs_say()
    {
        // Image items are shaped; the same items sent as scene items are not, and show what the machine adds.
        const double delay = 120, drop = 0.25;
        // Delay is set on the upload's leg and loss on the download's, so each measured figure can
        // be traced to one of them.
        _server.Faults.ShapeLink("image", LinkDirection.Up, new LinkShape(DelayMs: delay));
        _server.Faults.ShapeLink("image", LinkDirection.Down, new LinkShape(RandomDrop: drop));
        using var receiver = Client("receiver");
        using var sender = Client("sender");
        using var stopReading = new CancellationTokenSource();
        var arrived = new Dictionary<string, Dictionary<long, long>>();
        var readers = new List<Task>();
        var responses = new List<HttpResponseMessage>();
        foreach (var type in new[] { "image", "scene" })
        {
            // A download has no end of its own, so the call must return at the headers; waiting
            // for the full body would never finish. Both downloads are open before the first
            // upload starts, so that no early item lacks a receiver.
            var download = await receiver.GetAsync($"downstream?streamtype={type}&sid={Sid}&streamid=1", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, download.StatusCode);
            responses.Add(download);
            arrived[type] = new Dictionary<long, long>();
            readers.Add(Read(await download.Content.ReadAsStreamAsync(), arrived[type], stopReading.Token));
        }
        var uploads = new[] { StartUpload(sender, "image"), StartUpload(sender, "scene") };

        const int items = 1000;
        for (long frame = 1; frame <= items; frame++)
        {
            foreach (var upload in uploads) await upload.Pipe.Writer.WriteAsync(Item(frame));
            // A pause of 10 ms after every fifth item spreads the 1000 items over at least about
            // two seconds.
            if (frame % 5 == 0) await RealTime.Delay(TimeSpan.FromMilliseconds(10), "the items go out at a live stream's pace");
        }
        foreach (var upload in uploads)
        {
            await upload.Pipe.Writer.CompleteAsync();
            (await upload.Sent).Dispose(); // an upload ends once its items have been relayed on their delay
        }
        await RealTime.Delay(TimeSpan.FromMilliseconds(500), "the last shaped items arrive their delay after they were relayed");
        // The readers end only by this cancellation, so it has to come before they are awaited;
        // the arrival times are evaluated after both have stopped.
        stopReading.Cancel();
        await Task.WhenAll(readers);
        responses.ForEach(r => r.Dispose());

        var shaped = arrived["image"];
        // Once all 1000 scene items are known to have arrived, every shaped frame has a partner to
        // be compared with. Subtracting the partner's arrival cancels the sending pace and the
        // machine's own time.
        var reference = arrived["scene"];
        Assert.Equal(items, reference.Count); // the way itself loses nothing
        double lost = 1 - shaped.Count / (double)items;
        // With 0.25 set, between 225 and 275 of the 1000 items may be missing.
        Assert.True(Math.Abs(lost - drop) <= 0.1 * drop, $"loss {lost:F3}, set {drop}");
        // The connections warm up over the first items; the rest show the delay the shaper adds.
        var added = shaped.Where(a => a.Key > 100).Select(a => (a.Value - reference[a.Key]) * 1000.0 / RealTime.TimestampFrequency).Order().ToList();
        // The median is not moved by a few items held up by a stall, as a mean would be. It must
        // lie between 108 and 132 ms.
        double median = added[added.Count / 2];
        Assert.True(Math.Abs(median - delay) <= 0.1 * delay, $"added delay {median:F1} ms, set {delay}");
    }

    /// <summary>A context-format upload message of <paramref name="payloadSize"/> bytes (frame 0 and one byte: a keep-alive).</summary>
    private static byte[] Message(long frame, int payloadSize, Random random)
    {
        var message = new byte[StreamMessages.UploadHeader + payloadSize];
        // The random fill comes first and the frame and length are written over it. Context id,
        // timestamp and flags stay random, so the comparison at the far end covers them too.
        random.NextBytes(message);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(8), frame);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(25), payloadSize);
        return message;
    }

    /// <summary>A compact-format message of voice packets of the given lengths.</summary>
    private static byte[] Compact(long frame, Random random, params int[] lengths)
    {
        // The header has the frame at 0 and the packet count at 16. Each packet follows as three
        // bytes, the last its length, and then its data, so a length of 40 adds 43 bytes. The
        // length must fit a byte: above 255 the cast would cut it. The span over the list is
        // written before anything is added, as growing the list may move its storage.
        var message = new List<byte>(new byte[StreamMessages.CompactHeader]);
        BinaryPrimitives.WriteInt64BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(message), frame);
        message[16] = (byte)lengths.Length;
        foreach (int length in lengths)
        {
            message.AddRange(new byte[] { 1, 20, (byte)length });
            var packet = new byte[length];
            random.NextBytes(packet);
            message.AddRange(packet);
        }
        return message.ToArray();
    }

    public static TheoryData<int> Formats => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(Formats))]
    public async Task Messages_arrive_whole_however_the_upload_is_cut_keep_alives_stay_and_an_oversized_payload_is_refused(int format)
    {
        var random = new Random(45 + format);
        // The sizes cover the edges: a one-byte payload, a keep-alive between real messages, and
        // one of exactly the permitted maximum; in the compact format an empty packet, the longest
        // one, and a message with no packets.
        var sent = format == 0
            ? new[] { Message(1, 1, random), Message(2, 3000, random), Message(0, 1, random), Message(3, 70_000, random), Message(4, StreamingService.MaxPayloadSize, random) }
            : new[] { Compact(1, random, 40), Compact(2, random, 255, 0, 17), Compact(3, random) };
        if (format == 0) sent[2].AsSpan(0, 8).Clear(); // the keep-alive: frame 0, one byte
        // What the receiver should see. In format 0 the keep-alive is left out and each message
        // gets the sender's id in front, its bytes reversed to big-endian, which makes four
        // messages of five. Compact messages come through unchanged.
        var expected = format == 0
            ? sent.Where((_, i) => i != 2).Select(m => BitConverter.GetBytes(Sender).Reverse().Concat(m).ToArray()).ToList()
            : sent.ToList();
        string type = format == 0 ? "image" : "voice";
        using var receiver = Client("receiver");
        using var sender = Client("sender");
        using var download = await receiver.GetAsync($"downstream?streamtype={type}&sid={Sid}&streamid=1&payloadformat={format}", HttpCompletionOption.ResponseHeadersRead);
        var downBody = await download.Content.ReadAsStreamAsync();
        var content = new QOV.StreamingBodyContent();
        var request = new HttpRequestMessage(HttpMethod.Post, $"upstream?streamtype={type}&sid={Sid}&streamid=2&payloadformat={format}") { Content = content };
        request.Headers.TransferEncodingChunked = true;
        // Not awaited here, because the answer comes only after the body that is written below.
        var answered = sender.SendAsync(request);
        var upBody = await content.BodyStream;

        // The whole body in chunks of 1 to 5000 bytes, each sent at once, cut anywhere: inside headers, inside
        // payloads, between messages.
        var whole = sent.SelectMany(m => m).ToArray();
        for (int at = 0; at < whole.Length;)
        {
            // The upper bound of Next is exclusive, so 5001 gives pieces of up to 5000 bytes; the
            // minimum trims the last one.
            int piece = Math.Min(whole.Length - at, random.Next(1, 5001));
            await upBody.WriteAsync(whole.AsMemory(at, piece));
            await upBody.FlushAsync();
            at += piece;
        }
        foreach (var message in expected)
        {
            // Reading exactly the expected length each time also proves that nothing extra lies
            // between messages, since one stray byte would shift all that follow. The time limit
            // turns a lost message into a failure instead of a hang.
            var arrived = new byte[message.Length];
            await downBody.ReadExactlyAsync(arrived).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(message, arrived);
        }

        // A payload one byte over the limit is refused, with 400, and nothing of it is passed on.
        if (format == 0) await upBody.WriteAsync(Message(5, StreamingService.MaxPayloadSize + 1, random).AsMemory(0, StreamMessages.UploadHeader + 100));
        // For format 0 the body ends inside message 5, after 100 of its payload bytes, so the
        // refusal has to rest on the length its header declares.
        content.Complete();
        using var answer = await answered.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(format == 0 ? HttpStatusCode.BadRequest : HttpStatusCode.OK, answer.StatusCode);
        // Neither the keep-alive nor the refused message is counted: 4 for format 0 and 3 for
        // format 1. xUnit makes a new instance, and so a new server, for each case, which is why
        // the count starts at zero.
        Assert.Equal(expected.Count, _server.Streaming.MessagesRelayed);
    }
}
