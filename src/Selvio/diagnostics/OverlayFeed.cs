/// <summary>
/// Where the measured steps hand their timing to the overlays: the gap since the step's previous call
/// goes into its time queue. The queues are not locked: a reading torn by a writer is acceptable there.
/// </summary>
public static class OverlayFeed
{
    public static void Interval(TimeQueue queue, ref long lastMs)
    {
        long now = Environment.TickCount64;
        long previous = Interlocked.Exchange(ref lastMs, now);
        if (previous == 0) return;
        try
        {
            queue.Enqueue(now - previous);
        }
        catch (Exception)
        {
            // Two writers at once: the sample is lost.
        }
    }
}
