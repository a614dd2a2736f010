/// <summary>One arrival: the sender's frame number and the arrival time on the receiver's clock, ms.</summary>
public struct LongJitterValue
{
    public long frameNumber;
    public long time;
}
