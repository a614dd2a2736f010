using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Http.Headers;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioDevServer.Streaming;

namespace SelvioTests.devserver;

/// <summary>The relay applies the scripted link shape to items on their way from one device's upload to another's download.</summary>
public sealed class ShapedRelayTests : IAsyncLifetime
{
    private const long Sid = 901, Sender = 11, Receiver = 22;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-devserver-" + Guid.NewGuid().ToString("N")[..12]);
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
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
        return new HttpClient(new HttpClientHandler
        {
            CookieContainer = cookies,
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c != null && c.RawData.AsSpan().SequenceEqual(_server.Certificate!.RawData),
        }) { BaseAddress = new Uri(_server.EntryUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>One context-format item: context id, frame number, timestamp, flags, payload length, payload.</summary>
    private static byte[] Item(long frame)
    {
        var item = new byte[StreamMessages.UploadHeader + 16];
        BinaryPrimitives.WriteInt64BigEndian(item, 555);
        BinaryPrimitives.WriteInt64BigEndian(item.AsSpan(8), frame);
        BinaryPrimitives.WriteInt32BigEndian(item.AsSpan(25), 16);
        return item;
    }

    /// <summary>Reads a download stream, noting when each item (by frame number) arrived.</summary>
    private static Task Read(Stream body, Dictionary<long, long> arrived, CancellationToken stop) => Task.Run(async () =>
    {
        var message = new byte[StreamMessages.DownloadHeader + 16];
        try
        {
            while (true)
            {
                await body.ReadExactlyAsync(message.AsMemory(0, StreamMessages.DownloadHeader), stop);
                int length = BinaryPrimitives.ReadInt32BigEndian(message.AsSpan(33));
                await body.ReadExactlyAsync(message.AsMemory(StreamMessages.DownloadHeader, length), stop);
                long frame = BinaryPrimitives.ReadInt64BigEndian(message.AsSpan(16));
                if (frame == 0) continue; // keep-alive
                Assert.Equal(Sender, BinaryPrimitives.ReadInt64BigEndian(message));
                lock (arrived) arrived[frame] = RealTime.Timestamp();
            }
        }
        catch (OperationCanceledException)
        {
        }
    });

    private sealed record Upload(Pipe Pipe, Task<HttpResponseMessage> Sent);

    private static Upload StartUpload(HttpClient sender, string type)
    {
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
            if (frame % 5 == 0) await RealTime.Delay(TimeSpan.FromMilliseconds(10), "the items go out at a live stream's pace");
        }
        foreach (var upload in uploads)
        {
            await upload.Pipe.Writer.CompleteAsync();
            (await upload.Sent).Dispose(); // an upload ends once its items have been relayed on their delay
        }
        await RealTime.Delay(TimeSpan.FromMilliseconds(500), "the last shaped items arrive their delay after they were relayed");
        stopReading.Cancel();
        await Task.WhenAll(readers);
        responses.ForEach(r => r.Dispose());

        var shaped = arrived["image"];
        var reference = arrived["scene"];
        Assert.Equal(items, reference.Count); // the way itself loses nothing
        double lost = 1 - shaped.Count / (double)items;
        Assert.True(Math.Abs(lost - drop) <= 0.1 * drop, $"loss {lost:F3}, set {drop}");
        // The connections warm up over the first items; the rest show the delay the shaper adds.
        var added = shaped.Where(a => a.Key > 100).Select(a => (a.Value - reference[a.Key]) * 1000.0 / RealTime.TimestampFrequency).Order().ToList();
        double median = added[added.Count / 2];
        Assert.True(Math.Abs(median - delay) <= 0.1 * delay, $"added delay {median:F1} ms, set {delay}");
    }
}
