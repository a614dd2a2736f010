namespace SelvioDevServer.Faults;

/// <summary>
/// The relay's link shaper: a <see cref="LinkShape"/> per stream type and direction, and the seed from which
/// every stream's random source is derived, so a scripted run loses the same items each time.
/// </summary>
public sealed class LinkShaper
{
    /// <summary>Guards <see cref="_shapes"/>.</summary>
    private readonly Lock _lock = new();
    private readonly Dictionary<(string Type, LinkDirection Direction), LinkShape> _shapes = new();
    private int _legsOpened;

    /// <summary>
    /// What can be shaped: the relayed media streams, the network-control test streams ("test") and the
    /// short requests ("http": their answers wait the delay and jitter of both directions).
    /// </summary>
    public static readonly string[] StreamTypes = { "image", "scene", "voice", "test", "http" };

    private Random? _requestRandom;

    public int Seed { get; set; } = 1;

    public void Set(string streamType, LinkDirection direction, LinkShape shape)
    {
        if (Array.IndexOf(StreamTypes, streamType) < 0)
            throw new ArgumentException($"\"{streamType}\" is not a shaped stream type ({string.Join(", ", StreamTypes)})", nameof(streamType));
        lock (_lock) _shapes[(streamType, direction)] = shape.Checked();
    }

    /// <summary>Reads the command-line form "TYPE:DIRECTION:SETTINGS", e.g. "voice:up:delay=80,jitter=20,drop=0.02".</summary>
    public void Set(string option)
    {
        var parts = option.Split(':', 3);
        if (parts.Length != 3 || !Enum.TryParse<LinkDirection>(parts[1], ignoreCase: true, out var direction))
            throw new FormatException($"\"{option}\" is not of the form TYPE:up|down:SETTINGS");
        try
        {
            Set(parts[0], direction, LinkShape.Parse(parts[2]));
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _shapes.Clear();
            _legsOpened = 0;
            _requestRandom = null;
        }
    }

    /// <summary>How long a short request's answer waits: the round trip of the shaped "http" link (0 when unshaped).</summary>
    public TimeSpan ShortRequestDelay()
    {
        lock (_lock)
        {
            double total = 0;
            foreach (var direction in new[] { LinkDirection.Up, LinkDirection.Down })
            {
                if (!_shapes.TryGetValue(("http", direction), out var shape)) continue;
                _requestRandom ??= new Random(unchecked(Seed * 7_919 + 17));
                total += Math.Max(0, shape.DelayMs + (_requestRandom.NextDouble() * 2 - 1) * shape.JitterMs * Math.Sqrt(3));
            }
            return TimeSpan.FromMilliseconds(total);
        }
    }

    /// <summary>The shaping of a newly opened stream, or null when its type and direction are not shaped.</summary>
    public LinkLeg? OpenLeg(string streamType, LinkDirection direction)
    {
        lock (_lock)
        {
            if (!_shapes.TryGetValue((streamType, direction), out var shape)) return null;
            // Derived by fixed arithmetic (HashCode is seeded per process): the same script gives the same losses.
            return new LinkLeg(shape, unchecked(Seed * 1_000_003 + ++_legsOpened));
        }
    }
}
