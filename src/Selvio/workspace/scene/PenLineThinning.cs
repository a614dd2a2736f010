using System.Numerics;

/// <summary>
/// Keeps a pen line small while it is drawn: drops points that add nothing, undoes short back-tracks,
/// smooths the newest corner, and fills long segments so that every step packs into bytes.
/// </summary>
public static class PenLineThinning
{
    /// <summary>The thinning distances for a screen: (merge distance, back-track radius), in metres in AR.</summary>
    public static (float Merge, float Backtrack) Distances(float screenInchesReference, float screenInches, bool magnifierActive, bool arMode)
    {
        var ratio = screenInches > 0 ? screenInchesReference / screenInches : 1;
        var merge = MathF.Max(ratio * 15, 6);
        if (magnifierActive) merge /= 2;
        var backtrack = MathF.Max(ratio * 5, 1);
        if (arMode)
        {
            merge *= 0.001f;
            backtrack *= 0.001f;
        }
        return (merge, backtrack);
    }

    /// <summary>Runs after each added point; looks at the newest 20 points only.</summary>
    public static void MergeUnimportantPoints(List<Vector3> track, float mergeDistance, float backtrackRadius, float distanceInterval, bool magnifierActive)
    {
        for (var d = Math.Max(track.Count - 20, 1); d < track.Count - 2;)
        {
            var e = PenLineCodec.MaxAbs(track[d - 1] - track[d + 1]);
            var straight = LineCorners.Angle(track[d - 1], track[d], track[d + 1]) > 179 && d < track.Count - 4;
            if (e < distanceInterval && (e < mergeDistance || straight)) track.RemoveAt(d);
            else d++;
        }
        if (track.Count >= 3)
        {
            var b = track[^3];
            var a = track[^2];
            var n = track[^1];
            if (Backtracks(b, a, n, backtrackRadius) || PenLineCodec.MaxAbs(b - n) < mergeDistance) track.RemoveAt(track.Count - 2);
        }
        if (track.Count >= 3)
        {
            var before = track[^3];
            var mid = track[^2];
            var newest = track[^1];
            if (magnifierActive) track[^2] = (newest + 3 * mid + before) / 5;
            else
            {
                var g = LineCorners.Angle(Flat(before), Flat(mid), Flat(newest));
                var o = 2 * g / 180 + 1;
                track[^2] = (o * newest + mid + o * before) / (2 * o + 1);
            }
        }
    }

    /// <summary>The newest point came back within the radius of the segment before it (x and y).</summary>
    private static bool Backtracks(Vector3 b, Vector3 a, Vector3 n, float radius)
    {
        var ab = new Vector2(a.X - b.X, a.Y - b.Y);
        var length = ab.Length();
        if (length == 0) return false;
        var step = length / 40;
        var k = 40 - (int)MathF.Truncate(radius / step);
        for (var i = 0; i < k; i++)
        {
            var sample = new Vector2(b.X, b.Y) + ab * (i / 40f);
            if (Vector2.Distance(sample, new Vector2(n.X, n.Y)) <= radius) return true;
        }
        return false;
    }

    /// <summary>
    /// Puts up to three points into every segment too long for one packed step; longer segments stay as
    /// they are and are written as escapes.
    /// </summary>
    public static void InterPolateMouseLine(List<Vector3> track, float distanceInterval)
    {
        // With no packable interval every step is an escape: nothing to fill.
        if (distanceInterval <= 0) return;
        for (var i = 0; i < track.Count - 1;)
        {
            var from = track[i];
            var delta = track[i + 1] - from;
            var k = (int)MathF.Ceiling(PenLineCodec.MaxAbs(delta / distanceInterval)) - 1;
            if (k > 3)
            {
                i++;
                continue;
            }
            k = Math.Max(k, 0);
            for (var j = 1; j <= k; j++) track.Insert(i + j, from + delta * (j / (float)(k + 1)));
            i += k + 1;
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Z = 0 };
}
