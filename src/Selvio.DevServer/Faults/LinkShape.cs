using System.Globalization;

namespace SelvioDevServer.Faults;

/// <summary>Which leg of the relay a shape applies to: sender to server ("up") or server to receiver ("down").</summary>
public enum LinkDirection { Up, Down }

/// <summary>
/// How the relay misbehaves for one stream type in one direction, as a poor link would:
/// every item waits <see cref="DelayMs"/> plus a jitter (uniformly spread, its standard deviation
/// <see cref="JitterMs"/>); a share <see cref="RandomDrop"/> of the items is lost at random, and a share
/// <see cref="BurstDrop"/> is lost in bursts of <see cref="BurstLength"/> items on average; with a
/// <see cref="BandwidthKbit"/> (kbit/s, 0 for no limit) items queue for the link and take their size's time on it.
/// </summary>
public sealed record LinkShape(double DelayMs = 0, double JitterMs = 0, double RandomDrop = 0, double BurstDrop = 0, double BurstLength = 4,
    double BandwidthKbit = 0)
{
    /// <summary>Reads "delay=120,jitter=30,drop=0.05,burst=0.02,burstlength=4,bandwidth=400" (any subset, in any order).</summary>
    public static LinkShape Parse(string text)
    {
        var shape = new LinkShape();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pair = part.Split('=', 2);
            if (pair.Length != 2 || !double.TryParse(pair[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ||
                !double.IsFinite(value) || value < 0)
                throw new FormatException($"\"{part}\" is not a setting of the form name=number (0 or more)");
            shape = pair[0].ToLowerInvariant() switch
            {
                "delay" => shape with { DelayMs = value },
                "jitter" => shape with { JitterMs = value },
                "drop" => shape with { RandomDrop = value },
                "burst" => shape with { BurstDrop = value },
                "burstlength" => shape with { BurstLength = value },
                "bandwidth" => shape with { BandwidthKbit = value },
                _ => throw new FormatException($"unknown link setting \"{pair[0]}\" (delay, jitter, drop, burst, burstlength, bandwidth)"),
            };
        }
        return shape.Checked();
    }

    public LinkShape Checked()
    {
        if (DelayMs < 0 || JitterMs < 0 || !double.IsFinite(DelayMs) || !double.IsFinite(JitterMs))
            throw new FormatException("delay and jitter are milliseconds, 0 or more");
        if (RandomDrop is < 0 or > 1 || BurstDrop is < 0 or >= 1) throw new FormatException("drop rates are shares from 0 to 1 (burst below 1)");
        if (BurstLength < 1) throw new FormatException("a burst is at least one item long");
        if (BandwidthKbit < 0 || !double.IsFinite(BandwidthKbit)) throw new FormatException("bandwidth is kbit/s, 0 (no limit) or more");
        return this;
    }
}
