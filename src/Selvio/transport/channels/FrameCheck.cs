/// <summary>
/// The highest frame number seen per context and sending device. Keeping the highest (not the last) means a
/// late item can never let an older frame through again.
/// </summary>
public sealed class FrameCheck
{
    private readonly Dictionary<long, Dictionary<long, long>> frames = new();

    public void Clear() => frames.Clear();

    /// <summary>True for a frame newer than every frame seen from that device for that context.</summary>
    public bool IsUnseen(long contextId, long deviceId, long frameNumber)
    {
        if (!frames.TryGetValue(contextId, out var byDevice)) frames[contextId] = byDevice = new Dictionary<long, long>();
        if (!byDevice.TryGetValue(deviceId, out long highest))
        {
            byDevice[deviceId] = frameNumber;
            return true;
        }
        if (frameNumber <= highest) return false;
        byDevice[deviceId] = frameNumber;
        return true;
    }
}
