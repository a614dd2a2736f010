using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Feeds a 3D line's points to its line renderer: one corner-cutting pass in x, y and z, sharp corners
/// given three times, and the reveal of a peer's line. Main thread only.
/// </summary>
public class MultiLine3D : Behaviour
{
    public const float LINERENDERFIXANGLE = 120;
    public const int iterations = 1;

    public List<Vector3> positions = new(100);
    public Vector3[] interpolationbuffer = new Vector3[1000];
    public int inBufLen;
    public LineRenderer? line;
    public int clampDrawTargetCount;
    public bool clampFinished;
    public bool clampEnable;
    public bool compressedLine;

    protected override void OnCloned()
    {
        positions = new List<Vector3>(100);
        interpolationbuffer = new Vector3[1000];
    }

    public void PositionAdd(float x, float y, float z) => positions.Add(new Vector3(x, y, z));

    public void Clear()
    {
        positions.Clear();
        line?.SetPositionCount(0);
    }

    public float Width
    {
        get => line?.StartWidth ?? 0;
        set
        {
            if (line == null) return;
            line.StartWidth = line.EndWidth = value;
        }
    }

    public Color color
    {
        get => line?.StartColor ?? Color.White;
        set
        {
            if (line == null) return;
            line.StartColor = line.EndColor = value;
        }
    }

    public void AddIBuf(Vector3 v) => interpolationbuffer[inBufLen++] = v;

    /// <summary>Cuts the corners of the first <paramref name="upto"/> points once into the buffer.</summary>
    public void UglifyAndInterpolate(int upto)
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

    public int GetNumAngledPoints(int toCount, float fixangle) => LineCorners.CountSharp(interpolationbuffer, Math.Min(toCount, inBufLen), fixangle);

    public void UpdateDrawing()
    {
        var count = positions.Count;
        var upto = clampEnable ? Math.Min(count, clampDrawTargetCount) : count;
        UglifyAndInterpolate(upto);
        if (line != null) LineCorners.Feed(line, interpolationbuffer, inBufLen, LINERENDERFIXANGLE);
        if (clampEnable && clampDrawTargetCount >= count) clampFinished = true;
    }

    public void SetClamp(int target)
    {
        var count = positions.Count;
        if (target < count)
        {
            clampFinished = false;
            clampDrawTargetCount = Math.Max(target, 0);
        }
        else
        {
            clampDrawTargetCount = count;
            if (clampFinished) return;
        }
        if (clampEnable) UpdateDrawing();
    }
}
