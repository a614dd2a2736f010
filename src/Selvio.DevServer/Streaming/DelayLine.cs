using System.Diagnostics;
using System.Threading.Channels;

namespace SelvioDevServer.Streaming;

/// <summary>
/// Hands items on at the times a <see cref="Faults.LinkLeg"/> gave them, in order, on a task of its own.
/// Times are milliseconds of <see cref="NowMs"/>.
/// </summary>
public sealed class DelayLine<T>
{
    private readonly Channel<(long Due, T Item)> _queue = Channel.CreateUnbounded<(long, T)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<T> _deliver;
    private readonly Task _pump;

    public DelayLine(Action<T> deliver, CancellationToken stop)
    {
        _deliver = deliver;
        _pump = PumpAsync(stop);
    }

    public static long NowMs => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public void Post(long dueMs, T item) => _queue.Writer.TryWrite((dueMs, item));

    /// <summary>No more items: the ones waiting still arrive, then the line ends.</summary>
    public Task CompleteAsync()
    {
        _queue.Writer.TryComplete();
        return _pump;
    }

    private async Task PumpAsync(CancellationToken stop)
    {
        try
        {
            var reader = _queue.Reader;
            while (await reader.WaitToReadAsync(stop))
            {
                // Sleep until the head is due, then hand on every item due by then in one go: a timer per
                // item would fall behind a stream of more items per second than the timer has ticks.
                while (reader.TryPeek(out var head))
                {
                    long wait = head.Due - NowMs;
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromMilliseconds(wait), stop);
                        continue;
                    }
                    reader.TryRead(out _);
                    _deliver(head.Item);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The stream or the server ended: what waits is lost, as on a cut link.
        }
    }
}
