using Engine;

/// <summary>Screen capture as the frame pacer sees it; the capture and its encode worker are built elsewhere.</summary>
public class ScreenCapture : Behaviour
{
    /// <summary>Hands a finished encode on and answers true; false while none is waiting.</summary>
    public virtual bool CheckEncodeResult() => false;
}
