/*
 * Runs ahead of the endpoints and decides how each request is answered. InvokeAsync asks the
 * shared fault script for an entry matching the path; with none, ShapedAsync waits out the
 * simulated link delay and passes the request on. With a fault, the endpoint never runs, and one
 * switch case produces the whole outcome. Faults that hold a request open end when the client
 * aborts or the server's stopping token fires.
 */
using System.Net;
using Microsoft.AspNetCore.Connections.Features;

namespace SelvioDevServer.Faults;

/// <summary>Applies the scripted fault of a request, if any, instead of its endpoint.</summary>
internal sealed class FaultMiddleware
{
    private readonly RequestDelegate _next;
    private readonly DevServerFaultScript _script;
    private readonly CancellationToken _stopping;

    public FaultMiddleware(RequestDelegate next, DevServerFaultScript script, CancellationToken stopping)
    {
        _next = next;
        _script = script;
        _stopping = stopping;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        // Taking a fault uses up one of its remaining applications at once, even if the client
        // leaves before the answer is complete.
        var fault = _script.Take(context.Request.Path.Value ?? "");
        if (fault == null)
        {
            await ShapedAsync(context);
            return;
        }
        switch (fault.Kind)
        {
            case DevServerFaultKind.Stall:
                // Without the stopping token in the link, a stalled request would wait for as long
                // as its client stayed connected.
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping))
                {
                    try { await Task.Delay(Timeout.Infinite, both.Token); }
                    catch (OperationCanceledException) { }
                }
                context.Abort();
                break;
            case DevServerFaultKind.DropConnection:
                // Aborts the underlying connection first, since aborting the context alone may end
                // just one request on a multiplexed connection.
                context.Features.Get<IConnectionLifetimeFeature>()?.Abort();
                context.Abort();
                break;
            case DevServerFaultKind.Status:
                context.Response.StatusCode = fault.StatusCode;
                // A null body sends the bare status; an empty array sends an explicit content
                // length of 0.
                if (fault.Body != null)
                {
                    if (fault.ContentType != null) context.Response.ContentType = fault.ContentType;
                    context.Response.ContentLength = fault.Body.Length;
                    await context.Response.Body.WriteAsync(fault.Body);
                }
                break;
            case DevServerFaultKind.EndlessBody:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "text/plain";
                var chunk = new byte[16 * 1024];
                Array.Fill(chunk, (byte)'x');
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping))
                {
                    try
                    {
                        while (true)
                        {
                            await context.Response.Body.WriteAsync(chunk, both.Token);
                            await context.Response.Body.FlushAsync(both.Token);
                            // Counted after the flush, so the total grows in steps of 16384 and
                            // leaves out a chunk whose write or flush failed.
                            fault.CountWritten(chunk.Length);
                        }
                    }
                    catch (Exception) { /* the client hung up */ }
                }
                context.Abort();
                break;
            case DevServerFaultKind.OldStyleErrorPage:
                context.Response.StatusCode = fault.StatusCode;
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.WriteAsync(OldStyleErrorPage(fault.ErrorText ?? ""));
                break;
        }
    }

    /// <summary>A short request on a shaped link answers after the link's round trip; streams are shaped per item.</summary>
    private async Task ShapedAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        // The comparison is case-sensitive and looks at the end of the path, so any prefix before
        // these names is accepted.
        bool stream = path.EndsWith("/upstream", StringComparison.Ordinal) || path.EndsWith("/downstream", StringComparison.Ordinal) ||
                      path.EndsWith("/networkcontrol/testdownload", StringComparison.Ordinal) || path.EndsWith("/networkcontrol/testupload", StringComparison.Ordinal);
        // Covers both directions in one wait before the endpoint: 40 ms up and 60 ms down without
        // jitter give 100 ms.
        var delay = stream ? TimeSpan.Zero : _script.Links.ShortRequestDelay();
        if (delay > TimeSpan.Zero)
        {
            try { await Task.Delay(delay, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        await _next(context);
    }

    /// <summary>The page the legacy endpoints send with status 400: the text sits in the errortext element.</summary>
    internal static string OldStyleErrorPage(string errorText) =>
        "<html><head><title>Error</title></head><body><h1>Request failed</h1>" +
        "<p title=\"errortext\">" + WebUtility.HtmlEncode(errorText) + "</p></body></html>";
}
