using System.Numerics;

/// <summary>
/// The latest camera pose of the AR frame: written by the AR camera backend from the native frame, or read
/// from a head-mounted device's tracked colour camera (else its centre eye).
/// </summary>
public sealed class ARCameraPose
{
    public Vector3 latestFramePosition;
    public Quaternion latestFrameRotation = Quaternion.Identity;
    /// <summary>The platform's tracked devices; a desktop has none, so the list stays empty there.</summary>
    public readonly List<TrackedInputDevice> inputDevices = new();
    public bool skipFirst;

    /// <summary>Reads the pose from the tracked devices: the colour camera where one reports it, else the centre eye.</summary>
    public void CaptureTrackingPos()
    {
        if (!skipFirst)
        {
            foreach (var device in inputDevices)
            {
                if (device.centreEyePosition is not { } p) continue;
                latestFramePosition = p;
                if (device.centreEyeRotation is { } r) latestFrameRotation = r;
                break;
            }
        }
        foreach (var device in inputDevices)
        {
            if (device.colourCameraPosition is { } p)
            {
                latestFramePosition = p;
                if (device.colourCameraRotation is { } r) latestFrameRotation = r;
                skipFirst = true;
                break;
            }
            skipFirst = false;
        }
    }
}

/// <summary>One tracked device of a head-mounted display: what it reports of its centre eye and colour camera.</summary>
public sealed class TrackedInputDevice
{
    public Vector3? centreEyePosition, colourCameraPosition;
    public Quaternion? centreEyeRotation, colourCameraRotation;
}
