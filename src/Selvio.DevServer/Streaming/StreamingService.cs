using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Streaming;

/// <summary>
/// The media relay ("/upstream" to the other participants' "/downstream") and network control. A stream opens
/// only for a device that its session cookie identifies, that carries the load-balancer cookie too and that
/// takes part in the session it names.
/// </summary>
public sealed class StreamingService : IDevServerEndpoints
{
    public const string UpstreamPath = DevServerPaths.ServicePath + "/upstream";
    public const string DownstreamPath = DevServerPaths.ServicePath + "/downstream";
    public const string NetworkParametersPath = DevServerPaths.ServicePath + "/networkcontrol/networkparameters";

    private static readonly string[] StreamTypes = { "image", "scene", "tracking", "voice", "test" };

    /// <summary>Largest payload the relay accepts in one message: the client's image limit.</summary>
    public const int MaxPayloadSize = 262144;

    public StreamRelay Relay { get; } = new();

    /// <summary>The link test's endpoints of the network control.</summary>
    public NetworkTestEndpoints LinkTest { get; }

    public StreamingService() => LinkTest = new NetworkTestEndpoints(this);

    /// <summary>Delay, jitter and losses of relayed items, per stream type and direction (fault scripts, --shape).</summary>
    public Faults.LinkShaper Shaper { get; set; } = new();

    /// <summary>Messages a receiver's stream holds while it falls behind; older ones are dropped beyond it.</summary>
    public int DownloadQueueLimit { get; set; } = DownloadSink.DefaultQueueLimit;

    /// <summary>Who may stream; tests fill it, the session service will answer it later.</summary>
    public IStreamingParticipants Participants { get; set; } = new StreamingParticipants();

    /// <summary>Quiet time after which a download stream gets a keep-alive (the client reads with a 12 s time-out).</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>The network control answer, as JSON text; tests change it.</summary>
    public string NetworkParametersAnswer { get; set; } = JsonSerializer.Serialize(new
    {
        ping = 0, bandwidthup = 8_000_000, bandwidthdown = 0, setjpgfpsreferencesize = 0, jitterup = 0, setjpgoptimalfps = 30f,
    });

    /// <summary>Messages relayed and uploads received; for tests and benchmarks.</summary>
    public long MessagesRelayed, UploadsOpened, DownloadsOpened, NetworkParameterRequests;

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        routes.MapPost(UpstreamPath, UpstreamAsync);
        routes.MapGet(DownstreamPath, DownstreamAsync);
        routes.MapPost(NetworkParametersPath, NetworkParametersAsync);
        LinkTest.Map(routes);
    }

    internal static void LiftLimits(HttpContext context)
    {
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = null;
        var rate = context.Features.Get<IHttpMinRequestBodyDataRateFeature>();
        if (rate != null) rate.MinDataRate = null;
        var response = context.Features.Get<IHttpMinResponseDataRateFeature>();
        if (response != null) response.MinDataRate = null;
    }

    private sealed record StreamRequest(long Sid, string Type, long DeviceId, int StreamId, int StreamIdToReplace, int PayloadFormat);

    /// <summary>The checked request, or null with the answer's status code already set.</summary>
    private StreamRequest? Admit(HttpContext context)
    {
        var request = context.Request;
        string? sessionCookie = request.Cookies.FirstOrDefault(c => c.Key.Contains("JSESSIONID", StringComparison.Ordinal)).Value;
        bool balancer = request.Cookies.Any(c => c.Key.Contains("AWSALB", StringComparison.Ordinal) || c.Key.Contains("AWSELB", StringComparison.Ordinal));
        if (!balancer || !Participants.TryIdentify(sessionCookie, out long device))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return null;
        }
        string type = request.Query["streamtype"].ToString();
        if (!StreamTypes.Contains(type) || !long.TryParse(request.Query["sid"], NumberStyles.Integer, CultureInfo.InvariantCulture, out long sid) ||
            !int.TryParse(request.Query["streamid"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int streamId))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        if (!Participants.ParticipantsOf(sid).Contains(device))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return null;
        }
        int.TryParse(request.Query["streamidtoreplace"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int replace);
        int.TryParse(request.Query["payloadformat"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int format);
        return new StreamRequest(sid, type, device, streamId, replace, format == 1 ? 1 : 0);
    }

    private async Task UpstreamAsync(HttpContext context)
    {
        LiftLimits(context);
        var admitted = Admit(context);
        if (admitted == null) return;
        Interlocked.Increment(ref UploadsOpened);
        var leg = Shaper.OpenLeg(admitted.Type, Faults.LinkDirection.Up);
        var line = leg == null ? null : new DelayLine<RelayedMessage>(item => Forward(admitted, item), CancellationToken.None);
        try
        {
            await ReadUploadAsync(context, admitted, leg, line);
        }
        finally
        {
            // Items still on their way arrive after the stream ended, as on a slow link.
            if (line != null) await line.CompleteAsync();
        }
    }

    private async Task ReadUploadAsync(HttpContext context, StreamRequest admitted, Faults.LinkLeg? leg, DelayLine<RelayedMessage>? line)
    {
        var body = context.Request.BodyReader;
        var aborted = context.RequestAborted;
        var assembler = new UploadAssembler(admitted.PayloadFormat, admitted.DeviceId, MaxPayloadSize);
        try
        {
            while (true)
            {
                var read = await body.ReadAsync(aborted);
                var buffer = read.Buffer;
                while (true)
                {
                    var taken = assembler.Take(ref buffer, out var message);
                    if (taken == UploadAssembler.Result.Refused)
                    {
                        context.Response.StatusCode = StatusCodes.Status400BadRequest;
                        body.AdvanceTo(buffer.End);
                        return;
                    }
                    if (taken == UploadAssembler.Result.NeedMore) break;
                    RelayMessage(admitted, message!, leg, line);
                }
                body.AdvanceTo(buffer.Start, buffer.End);
                if (read.IsCompleted) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            // The client ended the stream without its closing chunk.
        }
    }

    /// <summary>Hands on a message as the download streams carry it (taking over its hold); keep-alives stay here.</summary>
    private void RelayMessage(StreamRequest from, RelayedMessage forwarded, Faults.LinkLeg? leg, DelayLine<RelayedMessage>? line)
    {
        int offset = from.PayloadFormat == 1 ? 0 : StreamMessages.DownloadHeader - StreamMessages.UploadHeader;
        if (StreamMessages.IsKeepAlive(forwarded.Span[offset..], from.PayloadFormat)) forwarded.Release();
        else if (leg == null || line == null) Forward(from, forwarded);
        else if (leg.TryPass(DelayLine<RelayedMessage>.NowMs, out var due)) line.Post(due, forwarded);
        else forwarded.Release();
    }

    /// <summary>To the other participants' streams; releases the caller's hold.</summary>
    private void Forward(StreamRequest from, RelayedMessage forwarded)
    {
        try
        {
            var receivers = Participants.ParticipantsOf(from.Sid).Where(d => d != from.DeviceId);
            if (Relay.Forward(from.Sid, from.Type, receivers, forwarded)) Interlocked.Increment(ref MessagesRelayed);
        }
        finally
        {
            forwarded.Release();
        }
    }

    private async Task DownstreamAsync(HttpContext context)
    {
        LiftLimits(context);
        var admitted = Admit(context);
        if (admitted == null) return;
        Interlocked.Increment(ref DownloadsOpened);
        Relay.EndReplaced(admitted.Sid, admitted.Type, admitted.DeviceId, admitted.StreamIdToReplace);
        var sink = new DownloadSink(admitted.Sid, admitted.Type, admitted.DeviceId, admitted.StreamId, admitted.PayloadFormat,
            Shaper.OpenLeg(admitted.Type, Faults.LinkDirection.Down), DownloadQueueLimit);
        context.Response.ContentType = "application/binary";
        context.Response.Headers.CacheControl = "no-cache, no-store";
        await context.Response.StartAsync(context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        Relay.Add(sink);
        try
        {
            await sink.RunAsync(context.Response, KeepAliveInterval, context.RequestAborted);
        }
        finally
        {
            Relay.Remove(sink);
        }
    }

    private async Task NetworkParametersAsync(HttpContext context)
    {
        string? sessionCookie = context.Request.Cookies.FirstOrDefault(c => c.Key.Contains("JSESSIONID", StringComparison.Ordinal)).Value;
        if (!Participants.TryIdentify(sessionCookie, out _))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        // The request record is read only to consume it; the answer is the scripted one.
        using var drained = new MemoryStream();
        await context.Request.Body.CopyToAsync(drained, context.RequestAborted);
        Interlocked.Increment(ref NetworkParameterRequests);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(NetworkParametersAnswer, context.RequestAborted);
    }
}
