/// <summary>
/// The store of received, not yet played frames. Deleted slots are reused before the list grows and keep
/// their frame number; the store owns the pooled buffer of every live slot. The owner locks around it.
/// </summary>
public sealed class EncodedFrames : List<audioFrame>
{
    public EncodedFrames(int capacity) : base(capacity)
    {
    }

    public void AddFrame(audioFrame frame)
    {
        for (int i = 0; i < Count; i++)
        {
            if (!this[i].deleted) continue;
            this[i] = frame;
            return;
        }
        Add(frame);
    }

    /// <summary>The first slot with this number, deleted slots included; -1 when none.</summary>
    public int FindFrameIndex(long frameNumber)
    {
        for (int i = 0; i < Count; i++)
            if (this[i].frameNumber == frameNumber) return i;
        return -1;
    }

    /// <summary>The first live slot with this number; -1 when none.</summary>
    public int FindLiveFrameIndex(long frameNumber)
    {
        for (int i = 0; i < Count; i++)
            if (this[i].frameNumber == frameNumber && !this[i].deleted) return i;
        return -1;
    }

    public void RemoveObsoleteAudioFrames(long limit)
    {
        for (int i = 0; i < Count; i++)
            if (!this[i].deleted && this[i].frameNumber <= limit) Delete(i);
    }

    public int FindOldestFrame()
    {
        int oldest = -1;
        for (int i = 0; i < Count; i++)
            if (!this[i].deleted && (oldest < 0 || this[i].frameNumber < this[oldest].frameNumber)) oldest = i;
        return oldest;
    }

    public void RemoveOldestAudioFrame()
    {
        int oldest = FindOldestFrame();
        if (oldest >= 0) Delete(oldest);
    }

    public int FrameCount()
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
            if (!this[i].deleted) n++;
        return n;
    }

    public void RemoveAllAudioFrames()
    {
        for (int i = 0; i < Count; i++)
            if (!this[i].deleted) this[i].audioData.ReleaseToReuse();
        Clear();
    }

    void Delete(int i)
    {
        var frame = this[i];
        frame.audioData.ReleaseToReuse();
        frame.audioData = default;
        frame.deleted = true;
        this[i] = frame;
    }
}
