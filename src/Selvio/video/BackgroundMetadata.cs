// Minimal stand-in until the capture lands: what the capture tells the viewer about one frame.
public class BackgroundMetadata
{
    public int width;
    public int height;
    public long captureTimestamp;
}
