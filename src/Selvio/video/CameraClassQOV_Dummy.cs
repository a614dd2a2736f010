// Minimal stand-in: the placeholder camera listed when no real camera exists.
public class CameraClassQOV_Dummy
{
}
