/// <summary>A position together with the number of the frame it belongs to.</summary>
public struct FrameVector3
{
    public float x;
    public float y;
    public float z;
    public long frame;

    public FrameVector3(float x, float y, float z, long frame)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.frame = frame;
    }
}
