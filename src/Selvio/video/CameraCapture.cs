using Engine;

/// <summary>
/// Camera capture as the frame pacer sees it. The capture pipeline itself is built elsewhere; until then the
/// camera never has a frame waiting.
/// </summary>
public class CameraCapture : Behaviour
{
    /// <summary>Polls finished encodes and answers whether the main loop should wake now for a due frame.</summary>
    public virtual bool AllowPeekForFrameInBuffer() => false;
}
