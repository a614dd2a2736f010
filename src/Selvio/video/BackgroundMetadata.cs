/// <summary>How one context frame was taken: its number, the device orientation, mirroring and the camera pose.</summary>
public class BackgroundMetadata
{
    public long frameNumber;

    /// <summary>Rotation of the image in degrees as the capturing backend reports it.</summary>
    public int deviceOrientation;

    public bool verticalFlip;
    public CameraPose cameraPose = new(0);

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
