using System.Numerics;

/// <summary>
/// The points of a pen line being drawn, relative to the line's symbol: each new pointer position is added
/// when it moved, then the line is thinned and filled so that it packs. Main thread only.
/// </summary>
public sealed class PenStroke
{
    public float screeInchesReference = 5;
    public byte fixedPointLocation;
    public Vector3 lastAddedMousePos = new(-100000, -100000, -100000);
    public readonly MultiLine3D multiLine;

    public PenStroke(MultiLine3D multiLine) => this.multiLine = multiLine;

    public float distanceInterval => PenLineCodec.DistanceInterval(fixedPointLocation);
    public int fixedPointMultiplier => PenLineCodec.FixedPointMultiplier(fixedPointLocation);

    /// <summary>Adds the pointer position <paramref name="p"/> (relative to the symbol); true when a point was added.</summary>
    public bool Add(Vector3 p, float screenInches, bool magnifierActive, bool arMode)
    {
        if (Vector3.DistanceSquared(p, lastAddedMousePos) < 9.9999994e-11f) return false;
        var track = multiLine.positions;
        track.Add(p);
        var (merge, backtrack) = PenLineThinning.Distances(screeInchesReference, screenInches, magnifierActive, arMode);
        PenLineThinning.MergeUnimportantPoints(track, merge, backtrack, distanceInterval, magnifierActive);
        PenLineThinning.InterPolateMouseLine(track, distanceInterval);
        lastAddedMousePos = p;
        return true;
    }
}
