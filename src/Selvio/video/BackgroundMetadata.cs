/// <summary>How one context frame was taken: its number, the device orientation, mirroring and the camera pose.</summary>
public class BackgroundMetadata
{
    public long frameNumber;

    /// <summary>Rotation of the image in degrees as the capturing backend reports it.</summary>
    public int deviceOrientation;

    public bool verticalFlip;
    public CameraPose cameraPose = new(0);

    /// <summary>
    /// When the camera took the frame: wall-clock milliseconds since 1970 (UTC) corrected for the sender's clock
    /// drift, so that a receiver can tell how old the frame is when it shows it. Absent (and not written) on
    /// frames without a camera and from senders that do not stamp; readers that do not know it skip it.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public long? captureTime;

    /// <summary>The encoded frame's size, for the local pipeline; not part of the record's JSON.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int width, height;

    public BackgroundMetadata() { }

    public BackgroundMetadata(int orientation, bool flip, CameraPose pose, long frameNumber)
    {
        deviceOrientation = orientation;
        verticalFlip = flip;
        cameraPose = pose;
        this.frameNumber = frameNumber;
    }
}
