using Engine;

/// <summary>The image download channel as the frame pacer sees it; the channel itself is built elsewhere.</summary>
public class GetImage : Behaviour
{
    /// <summary>True when a JPEG decode started on the download thread has finished and waits to be shown.</summary>
    public virtual bool CheckVideoDecoderFinished() => false;
}
