/// <summary>The depth of the visible frame, unpacked on request.</summary>
public sealed partial class BackgroundDisplayManager
{
    /// <summary>The visible frame's depth image, decoded into the caller's reusable buffer; none when the frame has no depth.</summary>
    public DepthImage? GetVisibleDepthData(ref ushort[]? reusable)
    {
        var data = currentlyVisibleDepthData;
        if (data.buffer == null || data.dataLen == 0) return null;
        return DepthImage.UnpackDepth(data, ref reusable);
    }
}
