/// <summary>One received voice frame; equal frames have the same number and data length.</summary>
public struct audioFrame : IEquatable<audioFrame>
{
    public long frameNumber;
    public long timeStamp;
    public ByteBufferItem audioData;
    public bool deleted;

    /// <summary>
    /// Ignores timeStamp, deleted and the bytes themselves: two frames numbered 7 with 40 bytes
    /// each are equal whatever those hold.
    /// </summary>
    public readonly bool Equals(audioFrame other) => frameNumber == other.frameNumber && audioData.dataLen == other.audioData.dataLen;

    public override readonly bool Equals(object? obj) => obj is audioFrame other && Equals(other);

    /// <summary>
    /// Equal frames share a number, so this agrees with Equals; frames with one number but
    /// different lengths merely collide.
    /// </summary>
    public override readonly int GetHashCode() => frameNumber.GetHashCode();

    public static bool operator ==(audioFrame a, audioFrame b) => a.Equals(b);

    public static bool operator !=(audioFrame a, audioFrame b) => !a.Equals(b);
}
