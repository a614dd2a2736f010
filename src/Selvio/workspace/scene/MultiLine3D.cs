using System.Numerics;

/// <summary>
/// Feeds a 3D line's points to its line renderer: one corner-cutting pass in x, y and z, sharp corners
/// given three times, and the reveal of a peer's line. Main thread only.
/// </summary>
public class MultiLine3D : LineFeed
{
    public const int iterations = 1;

    public void PositionAdd(float x, float y, float z) => positions.Add(new Vector3(x, y, z));

    public override float Width
    {
        get => line?.StartWidth ?? 0;
        set
        {
            if (line == null) return;
            line.StartWidth = line.EndWidth = value;
        }
    }

    /// <summary>Cuts the corners of the first <paramref name="upto"/> points once into the buffer.</summary>
    public override void UglifyAndInterpolate(int upto)
    {
        var count = positions.Count;
        if (count == 0)
        {
            inBufLen = 0;
            return;
        }
        if (count == 1 || Math.Min(upto, count) <= 1)
        {
            interpolationbuffer[0] = positions[0];
            inBufLen = 1;
            return;
        }
        upto = Math.Min(upto, count);
        inBufLen = 0;
        if (interpolationbuffer.Length < 2 * count + 2) interpolationbuffer = new Vector3[4 * count + 4];
        try
        {
            for (var i = 1; i < upto; i++)
            {
                var a = positions[i - 1];
                var b = positions[i];
                AddIBuf(a + (b - a) * 0.25f);
                AddIBuf(a + (b - a) * 0.75f);
            }
            interpolationbuffer[0] = positions[0];
            interpolationbuffer[inBufLen - 1] = positions[upto - 1];
        }
        catch (IndexOutOfRangeException)
        {
            // Ends with what was filled.
        }
    }

}
