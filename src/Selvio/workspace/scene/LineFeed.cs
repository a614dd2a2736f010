using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// What the 2D and 3D line feeds share: the points, the smoothing buffer, the reveal of a peer's line, and
/// handing the smoothed points to the line renderer with sharp corners given three times. Main thread only.
/// </summary>
public abstract class LineFeed : Behaviour
{
    public const float LINERENDERFIXANGLE = 120;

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

    /// <summary>The line's width as its symbol keeps it.</summary>
    public abstract float Width { get; set; }

    /// <summary>Smooths the first <paramref name="upto"/> points into <see cref="interpolationbuffer"/>.</summary>
    public abstract void UglifyAndInterpolate(int upto);

    public void Clear()
    {
        positions.Clear();
        line?.SetPositionCount(0);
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
