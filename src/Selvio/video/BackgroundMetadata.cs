// Least form until the frame metadata records land: what the capture tells the viewer about one frame.
public class BackgroundMetadata
{
    public long frameNumber;
    public int deviceOrientation;
    public bool verticalFlip;
    public CameraPose cameraPose = new(0);
    public int width;
    public int height;
    public long captureTimestamp;

    public BackgroundMetadata() { }

    public BackgroundMetadata(int orientation, bool flip, CameraPose pose, long frameNumber)
    {
        deviceOrientation = orientation;
        verticalFlip = flip;
        cameraPose = pose;
        this.frameNumber = frameNumber;
    }
}
