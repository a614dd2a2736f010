/// <summary>Sizes and camera facts of a note content's picture.</summary>
public class BinaryMediaMetadata
{
    public int rawWidth;
    public int rawHeight;
    public int downsizedWidth;
    public int downsizedHeight;
    public int downsizedQuality;
    public long frameNumber;
    public float cameraAngle;
    public bool cameraFlip;
}
