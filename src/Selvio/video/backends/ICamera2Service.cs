/// <summary>
/// What the Camera2 listing asks of the Android camera service through the Java bridge: the platform level,
/// the camera ids in order, and each camera's hardware level and lens facing. The desktop has none.
/// </summary>
public interface ICamera2Service
{
    int SdkInt { get; }
    string[] GetCameraIdList();
    int HardwareLevel(string cameraId);
    int LensFacing(string cameraId);
}
