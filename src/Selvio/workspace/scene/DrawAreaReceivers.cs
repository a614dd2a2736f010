using System.Numerics;

/// <summary>A symbol that moves to a single tap in the draw area.</summary>
public interface TapDetectionEventOnClickInDrawArea
{
    void TapDetectionEventOnClickInDrawArea(Vector3 position);
}

/// <summary>A symbol part that is told when a drag begins on it.</summary>
public interface TapDetectionEventOnBeginDrag
{
    void TapDetectionOnBeginDrag(Vector3 position);
}

/// <summary>A symbol part that follows a drag that began on it (scene position and scene delta).</summary>
public interface TapDetectionEventOnDrag
{
    void TapDetectionOnDrag(Vector3 position, Vector3 delta);
}

/// <summary>A symbol part that is told when the drag that began on it ends inside the draw area.</summary>
public interface TapDetectionEventOnEndDrag
{
    void TapDetectionOnEndDrag(Vector3 position, Vector3 delta);
}
