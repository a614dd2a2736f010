namespace SelvioDevServer.Faults;

/// <summary>
/// The shaping of one stream on one leg: decides for each item whether it is lost and when it arrives.
/// Items keep their order, as on the stream's connection: an item never overtakes the one before it, so a
/// jitter wider than the items' spacing holds later items back. Not thread-safe: one stream feeds it.
/// </summary>
public sealed class LinkLeg
{
    private readonly LinkShape _shape;
    private readonly Random _random;
    private readonly double _enterBurst, _leaveBurst;
    private bool _inBurst;
    private long _lastDue = long.MinValue;
    private double _linkFreeAt = double.MinValue;

    public LinkLeg(LinkShape shape, int seed)
    {
        _shape = shape;
        _random = new Random(seed);
        // Two states: in a burst every item is lost. Leaving has the chance 1/L (bursts of L on average);
        // entering is set so that a share b of the items falls in bursts: p = b / (L (1 - b)).
        _leaveBurst = 1 / shape.BurstLength;
        _enterBurst = shape.BurstDrop <= 0 ? 0 : shape.BurstDrop / (shape.BurstLength * (1 - shape.BurstDrop));
    }

    public long Offered { get; private set; }
    public long Dropped { get; private set; }

    /// <summary>Time (ms) the last item passed took on a link of limited bandwidth; 0 without a limit.</summary>
    public double LastTransferMs { get; private set; }

    /// <summary>False when the item offered at <paramref name="nowMs"/> is lost; else its arrival time.</summary>
    public bool TryPass(long nowMs, out long dueMs) => TryPass(nowMs, 0, out dueMs);

    /// <summary>
    /// As <see cref="TryPass(long, out long)"/> for an item of <paramref name="bytes"/>: on a link of limited
    /// bandwidth it waits until the items before it have left, then takes its size's time to cross.
    /// </summary>
    public bool TryPass(long nowMs, int bytes, out long dueMs)
    {
        Offered++;
        dueMs = 0;
        bool lostInBurst = _inBurst ? _random.NextDouble() >= _leaveBurst : _random.NextDouble() < _enterBurst;
        _inBurst = lostInBurst;
        bool lostAtRandom = _random.NextDouble() < _shape.RandomDrop;
        if (lostInBurst || lostAtRandom)
        {
            Dropped++;
            return false;
        }
        // Uniform over delay ± √3·jitter has the standard deviation jitter.
        double spread = _shape.JitterMs * Math.Sqrt(3);
        double delay = Math.Max(0, _shape.DelayMs + (_random.NextDouble() * 2 - 1) * spread);
        double left = nowMs;
        LastTransferMs = 0;
        if (_shape.BandwidthKbit > 0 && bytes > 0)
        {
            LastTransferMs = bytes * 8 / _shape.BandwidthKbit;
            left = Math.Max(nowMs, _linkFreeAt) + LastTransferMs;
            _linkFreeAt = left;
        }
        dueMs = Math.Max((long)Math.Round(left + delay), _lastDue);
        _lastDue = dueMs;
        return true;
    }
}
