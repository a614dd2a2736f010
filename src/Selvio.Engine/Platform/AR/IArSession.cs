using System.Numerics;

namespace Engine.Platform.AR;

/// <summary>
/// The platform's AR session with its camera, occlusion (environment depth) and anchor managers, named by the
/// operations the application calls. The desktop has none; <see cref="SimulatedArSession"/> stands in for it
/// in tests and on the development switch.
/// </summary>
public interface IArSession
{
    ArSessionState State { get; }
    ArNotTrackingReason NotTrackingReason { get; }
    event Action<ArSessionState>? StateChanged;

    /// <summary>Starts the availability check; <see cref="State"/> leaves CheckingAvailability when it is done.</summary>
    void CheckAvailability();

    /// <summary>Asks the platform to install its AR services; the state moves on when the user answered.</summary>
    void RequestInstall();

    /// <summary>The session object is running (activated).</summary>
    bool Running { get; set; }

    /// <summary>The session component is enabled; disabled while the application is paused.</summary>
    bool Enabled { get; set; }

    bool MatchFrameRate { get; set; }

    /// <summary>Advances the platform by one frame loop step (frames, depth, anchors); a real platform drives itself.</summary>
    void Update(double time);

    // Camera manager.
    event Action<ArCameraFrameEventArgs>? CameraFrameReceived;
    IReadOnlyList<ArCameraConfiguration> Configurations { get; }
    ArCameraConfiguration? CurrentConfiguration { get; set; }
    bool TryGetIntrinsics(out ArIntrinsics intrinsics);
    bool TryGetLatestFrame(float near, float far, int screenWidth, int screenHeight, ScreenOrientation orientation, out ArLatestFrame frame);
    bool TryAcquireLatestCpuImage(out ArCpuImage? image);

    /// <summary>Address of the session's native handle record (version int32, then the native session pointer).</summary>
    nint NativeSessionPtr { get; }

    /// <summary>The native interface reached through the handle records.</summary>
    IArNativeApi Native { get; }

    // Occlusion manager.
    event Action? EnvironmentDepthFrameReceived;
    bool TryAcquireEnvironmentDepthCpuImage(out ArCpuImage? image);

    // Ray casts.
    bool Raycast(Vector2 screenPoint, int screenWidth, int screenHeight, List<ArRaycastHit> hits, ArTrackableType types);
    bool Raycast(Vector3 origin, Vector3 direction, List<ArRaycastHit> hits, ArTrackableType types);

    // Anchor manager.
    event Action<ArAnchorsChangedEventArgs>? AnchorsChanged;
    ArAnchor? AddAnchor(SceneObject target, ArPose pose);
    bool RemoveAnchor(ArAnchor anchor);
}
