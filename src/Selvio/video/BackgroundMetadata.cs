// Minimal stand-in until the capture lands: what the capture tells the viewer about one frame.
public class BackgroundMetadata
{
    public int width;
    public int height;
    public long captureTimestamp;
    public long frameNumber;
    /// <summary>Degrees the device was turned by when the frame was taken: 0, 90, 180 or 270.</summary>
    public int deviceOrientation;
    public bool verticalFlip;
    public CameraPose cameraPose = new();
}
