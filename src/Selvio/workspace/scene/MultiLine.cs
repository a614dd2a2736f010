using System.Numerics;

/// <summary>
/// Feeds a 2D line's points to its line renderer: cuts corners in two passes, gives sharp corners to the
/// renderer three times, and reveals a peer's line a part at a time. Points have z = 0. Main thread only.
/// </summary>
public class MultiLine : LineFeed
{
    public const float ScaleFix = 150;
    public const int iterations = 2;

    public void PositionAdd(float x, float y) => positions.Add(new Vector3(x, y, 0));

    public override float Width
    {
        get => (line?.StartWidth ?? 0) * ScaleFix;
        set
        {
            if (line == null) return;
            line.StartWidth = line.EndWidth = value / ScaleFix;
        }
    }

    /// <summary>Cuts the corners of the first <paramref name="upto"/> points twice into the buffer.</summary>
    public override void UglifyAndInterpolate(int upto)
    {
        var count = positions.Count;
        if (count == 0)
        {
            inBufLen = 0;
            return;
        }
        upto = Math.Min(upto, count);
        if (count == 1 || upto <= 1)
        {
            interpolationbuffer[0] = positions[0];
            inBufLen = 1;
            return;
        }
        inBufLen = 0;
        if (interpolationbuffer.Length < 4 * count + 4) interpolationbuffer = new Vector3[8 * count + 8];
        try
        {
            for (var i = 1; i < upto; i++)
            {
                var a = positions[i - 1];
                var b = positions[i];
                AddIBuf(Flat(a + (b - a) * 0.25f));
                AddIBuf(Flat(a + (b - a) * 0.75f));
            }
            interpolationbuffer[0] = positions[0];
            interpolationbuffer[inBufLen - 1] = positions[upto - 1];
            var m = inBufLen;
            // From the top down, so no element is overwritten before it is read.
            for (var k = m - 1; k >= 1; k--)
            {
                var a = interpolationbuffer[k - 1];
                var b = interpolationbuffer[k];
                interpolationbuffer[2 * k - 1] = Flat(a + (b - a) * 0.25f);
                interpolationbuffer[2 * k] = Flat(a + (b - a) * 0.75f);
            }
            inBufLen = 2 * m - 1;
            interpolationbuffer[0] = positions[0];
            interpolationbuffer[inBufLen - 1] = positions[upto - 1];
        }
        catch (IndexOutOfRangeException)
        {
            // Ends with what was filled.
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Z = 0 };
}
