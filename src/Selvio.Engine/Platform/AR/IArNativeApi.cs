using System.Runtime.InteropServices;

namespace Engine.Platform.AR;

/// <summary>The layout of the session handle record the AR package exposes: a version, then the native session.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ArNativeSession
{
    public int version;
    public nint sessionPtr;
}

/// <summary>The layout of a frame's handle record: a version, then the native frame.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ArNativeFrame
{
    public int version;
    public nint framePtr;
}

/// <summary>
/// The entries of the AR native interface that the camera backend calls for the display-oriented pose and
/// the image intrinsics, with the session and frame taken from the handle records. Raw poses are
/// right-handed: quaternion x, y, z, w then translation x, y, z.
/// </summary>
public interface IArNativeApi
{
    void ArPose_create(nint session, float[]? rawPose, out nint pose);
    void ArFrame_acquireCamera(nint session, nint frame, out nint camera);
    void ArCameraIntrinsics_create(nint session, out nint intrinsics);
    void ArCamera_getImageIntrinsics(nint session, nint camera, nint intrinsics);
    void ArCameraIntrinsics_getFocalLength(nint session, nint intrinsics, out float fx, out float fy);
    void ArCameraIntrinsics_getPrincipalPoint(nint session, nint intrinsics, out float cx, out float cy);
    void ArCameraIntrinsics_destroy(nint intrinsics);
    void ArCamera_getDisplayOrientedPose(nint session, nint camera, nint pose);
    void ArCamera_release(nint camera);
    void ArPose_getPoseRaw(nint session, nint pose, float[] rawPose);
    void ArPose_destroy(nint pose);
}
