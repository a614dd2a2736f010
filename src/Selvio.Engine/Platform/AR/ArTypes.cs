using System.Numerics;

namespace Engine.Platform.AR;

/// <summary>Where the AR session stands; the values are the ones the application compares.</summary>
public enum ArSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

/// <summary>Why the session does not track (None while it tracks).</summary>
public enum ArNotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
    CameraUnavailable = 7,
}

/// <summary>Pixel layouts of CPU images.</summary>
public enum ArCpuImageFormat
{
    Unknown = 0,

    /// <summary>Y plane then U and V planes (pixel stride 1 planar, or 2 interleaved), 4:2:0.</summary>
    AndroidYuv420_888 = 1,

    /// <summary>One plane of 32-bit float depth in metres.</summary>
    DepthFloat32 = 2,

    /// <summary>One plane of 16-bit unsigned depth in millimetres.</summary>
    DepthUint16 = 3,
}

/// <summary>What a ray cast may hit.</summary>
[Flags]
public enum ArTrackableType
{
    None = 0,
    Planes = 1,
    FeaturePoints = 2,
    All = Planes | FeaturePoints,
}

/// <summary>A pose in the engine's world: left-handed, y up, a camera looking along its +z.</summary>
public readonly record struct ArPose(Vector3 Position, Quaternion Rotation)
{
    public static readonly ArPose Identity = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>Camera intrinsics in pixels of the image: focal lengths and principal point from the top-left corner.</summary>
public readonly record struct ArIntrinsics(float FocalLengthX, float FocalLengthY, float PrincipalPointX, float PrincipalPointY, int Width, int Height);

/// <summary>One camera configuration the session can run with.</summary>
public readonly record struct ArCameraConfiguration(int Width, int Height, int Fps = 30);

/// <summary>A ray-cast result: the hit pose (its +z along the surface normal), distance, and what was hit.</summary>
public readonly record struct ArRaycastHit(ArPose Pose, float Distance, ArTrackableType HitType, int TrackableId);

/// <summary>What the session reports about its anchors after an update.</summary>
public sealed class ArAnchorsChangedEventArgs(IReadOnlyList<ArAnchor> added, IReadOnlyList<ArAnchor> updated, IReadOnlyList<ArAnchor> removed) : EventArgs
{
    public IReadOnlyList<ArAnchor> Added { get; } = added;
    public IReadOnlyList<ArAnchor> Updated { get; } = updated;
    public IReadOnlyList<ArAnchor> Removed { get; } = removed;
}

/// <summary>A new camera frame: its time stamp, the display matrix (column-major, texture coordinates) and intrinsics.</summary>
public sealed class ArCameraFrameEventArgs(double timestamp, Matrix4x4? displayMatrix, ArIntrinsics intrinsics) : EventArgs
{
    public double Timestamp { get; } = timestamp;

    /// <summary>
    /// Maps (u, v, 1, 0) of the screen to coordinates of the camera image, as a column-vector matrix whose
    /// element (row r, column c) is M(r+1)(c+1); null for a frame without one.
    /// </summary>
    public Matrix4x4? DisplayMatrix { get; } = displayMatrix;

    public ArIntrinsics Intrinsics { get; } = intrinsics;
}

/// <summary>The latest frame as the camera subsystem gives it on request: its native handle record.</summary>
public readonly record struct ArLatestFrame(double Timestamp, nint NativePtr);
