/*
 * Computes an AR session's camera images, depth and ray hits from one SimulatedScene instead of a
 * device. CheckAvailability, RequestInstall and Running ask for transitions, and Update carries
 * the session on until it tracks. An Update that passes the frame-rate gate advances the frame
 * count, timestamp and pose, then raises the camera, depth (if enabled) and anchor events in that
 * order. The image, depth and screen ray-cast methods work on demand from that stored pose, and
 * the nested native table serves the same pose and the intrinsics through handles. Anchor changes
 * are queued and published with the next frame.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Platform.AR;

/// <summary>
/// An AR session written from what the application expects of the platform's: availability and install
/// states, a landscape camera on a scripted pose path over a <see cref="SimulatedScene"/>, camera frames with
/// intrinsics and a display matrix, YUV camera images, environment depth, ray casts against the planes, and
/// anchors that the "map" refines. Everything happens in <see cref="Update"/>, on the frame loop's thread.
/// </summary>
public sealed class SimulatedArSession : IArSession, IDisposable
{
    public SimulatedScene World = SimulatedScene.Room();

    /// <summary>The camera pose at a time (seconds since the session began running).</summary>
    public Func<double, ArPose> PosePath = t => new ArPose(new Vector3(0.3f * MathF.Sin((float)t * 0.5f), 0, 0), Quaternion.Identity);

    /// <summary>What the availability check finds; <see cref="ArSessionState.NeedsInstall"/> waits for <see cref="RequestInstall"/>.</summary>
    public ArSessionState AvailabilityResult = ArSessionState.Ready;

    /// <summary>Whether the user accepts the install request.</summary>
    public bool InstallAccepted = true;

    /// <summary>Frames spent initialising after the session starts running, before it tracks.</summary>
    public int InitializingFrames = 2;

    /// <summary>
    /// Upper limit on delivered frames: Update calls that come sooner than 1 / CameraFps after the
    /// last frame deliver nothing.
    /// </summary>
    public double CameraFps = 30;
    public bool DepthEnabled = true;
    public int DepthWidth = 160, DepthHeight = 120;
    /// <summary>
    /// DepthFloat32 writes distances as floats; any other value is written as 16-bit thousandths of
    /// a world unit.
    /// </summary>
    public ArCpuImageFormat DepthFormat = ArCpuImageFormat.DepthFloat32;

    /// <summary>Chroma pixel stride of the camera image: 2 (interleaved, V before U) or 1 (planar).</summary>
    public int ChromaPixelStride = 2;

    /// <summary>Focal length as a multiple of the image height, and the principal point's offset from the centre (pixels at 640 wide).</summary>
    public float FocalFactor = 1.1f;
    /// <summary>
    /// Given for an image 640 wide and scaled with the width, so (3, -2) becomes (6, -4) at 1280.
    /// </summary>
    public Vector2 PrincipalOffset = new(3, -2);

    /// <summary>
    /// Must keep at least one entry: the first is the starting configuration and the fallback when
    /// CurrentConfiguration is null.
    /// </summary>
    public readonly List<ArCameraConfiguration> ConfigurationList = new() { new(640, 480), new(1280, 720), new(1920, 1080) };

    private ArSessionState _state = ArSessionState.None;
    private ArNotTrackingReason _reason = ArNotTrackingReason.Initializing;
    private bool _running, _enabled = true;
    /// <summary>
    /// NaN marks that no start time has been taken yet; negative infinity makes the first frame
    /// pass the rate gate whatever the time is.
    /// </summary>
    private double _startTime = double.NaN, _lastFrameTime = double.NegativeInfinity;
    private int _initFramesLeft;
    private long _frameCount;
    private ArPose _framePose = ArPose.Identity;
    private double _frameTimestamp = -1;
    /// <summary>
    /// Unmanaged blocks owned by this object, allocated once and rewritten in place, so their
    /// addresses stay the same until Dispose.
    /// </summary>
    private readonly nint _sessionRecord, _frameRecord;
    private readonly SimulatedNative _native;
    private int _nextTrackable = 1;
    private readonly Dictionary<int, ArAnchor> _anchors = new();
    /// <summary>
    /// Corrected poses wait here until a frame is delivered, so an anchor does not move between
    /// frames.
    /// </summary>
    private readonly List<(ArAnchor Anchor, ArPose Pose)> _pendingUpdates = new();
    private readonly List<ArAnchor> _pendingRemovals = new();
    private readonly List<ArAnchor> _pendingAdds = new();

    public SimulatedArSession()
    {
        _native = new SimulatedNative(this);
        _sessionRecord = Marshal.AllocHGlobal(Marshal.SizeOf<ArNativeSession>());
        _frameRecord = Marshal.AllocHGlobal(Marshal.SizeOf<ArNativeFrame>());
        Marshal.StructureToPtr(new ArNativeSession { version = 1, sessionPtr = SimulatedNative.SessionHandle }, _sessionRecord, false);
        // The frame pointer is 0 until Update delivers the first frame.
        Marshal.StructureToPtr(new ArNativeFrame { version = 1, framePtr = 0 }, _frameRecord, false);
        CurrentConfiguration = ConfigurationList[0];
    }

    public ArSessionState State => _state;
    public ArNotTrackingReason NotTrackingReason => _reason;
    public event Action<ArSessionState>? StateChanged;
    public event Action<ArCameraFrameEventArgs>? CameraFrameReceived;
    public event Action? EnvironmentDepthFrameReceived;
    public event Action<ArAnchorsChangedEventArgs>? AnchorsChanged;

    public bool MatchFrameRate { get; set; } = true;
    public nint NativeSessionPtr => _sessionRecord;
    public IArNativeApi Native => _native;
    public IReadOnlyList<ArCameraConfiguration> Configurations => ConfigurationList;
    public ArCameraConfiguration? CurrentConfiguration { get; set; }

    /// <summary>The pose of the camera frame delivered last, in the engine's world.</summary>
    public ArPose FramePose => _framePose;
    public long FrameCount => _frameCount;

    public bool Running
    {
        get => _running;
        set
        {
            if (_running == value) return;
            _running = value;
            // The comparisons rely on the enum's order, with the states before Ready meaning not
            // yet usable. Turned on too early, the flag is only remembered and Update starts
            // initialising once Ready is reached; turned off, a started session falls back to
            // Ready.
            if (value && _state >= ArSessionState.Ready) BeginInitializing();
            else if (!value && _state > ArSessionState.Ready) SetState(ArSessionState.Ready);
        }
    }

    public bool Enabled
    {
        get => _enabled;
        // Pauses frame delivery without touching the state: Update still finishes an availability
        // check or an install while this is false.
        set => _enabled = value;
    }

    public void CheckAvailability()
    {
        // Only moves to the checking state; the result arrives with the next Update, so callers
        // see the check take at least one step.
        if (_state is ArSessionState.None or ArSessionState.Unsupported) SetState(ArSessionState.CheckingAvailability);
    }

    public void RequestInstall()
    {
        if (_state != ArSessionState.NeedsInstall) return;
        SetState(ArSessionState.Installing);
    }

    private void BeginInitializing()
    {
        // The countdown and the reason are set before SetState, so StateChanged handlers already
        // see them.
        _initFramesLeft = InitializingFrames;
        _reason = ArNotTrackingReason.Initializing;
        SetState(ArSessionState.SessionInitializing);
    }

    private void SetState(ArSessionState state)
    {
        // Handlers run only on a real change, and the field is assigned first, so State read
        // inside a handler is the new one.
        if (_state == state) return;
        _state = state;
        StateChanged?.Invoke(state);
    }

    public void Update(double time)
    {
        switch (_state)
        {
            case ArSessionState.CheckingAvailability:
                // Returns after this one step, so a session that is already Running starts
                // initialising on the following Update.
                SetState(AvailabilityResult);
                return;
            case ArSessionState.Installing:
                // A refusal goes back to NeedsInstall, from where RequestInstall can be tried
                // again.
                SetState(InstallAccepted ? ArSessionState.Ready : ArSessionState.NeedsInstall);
                if (InstallAccepted && _running) BeginInitializing();
                return;
        }
        if (!_running || !_enabled || _state < ArSessionState.Ready) return;
        // Catches a session whose Running was set before it became Ready, when the setter could
        // not start it.
        if (_state == ArSessionState.Ready) BeginInitializing();
        // Taken once and kept when the session is stopped and restarted, so the pose path goes on
        // by the clock, pauses included.
        if (double.IsNaN(_startTime)) _startTime = time;
        // The small tolerance keeps rounding from dropping a frame: at 30 fps, calls 1/30 s apart
        // may differ by slightly less than 1.0 / 30.
        if (time - _lastFrameTime < 1.0 / CameraFps - 1e-9) return;
        _lastFrameTime = time;
        // Tests the count before lowering it. With InitializingFrames = 2 the first two frames see
        // 2 and 1 and stay initialising; the third sees 0 and tracks. Calls stopped by the rate
        // gate do not count.
        if (_state == ArSessionState.SessionInitializing && _initFramesLeft-- <= 0)
        {
            _reason = ArNotTrackingReason.None;
            SetState(ArSessionState.SessionTracking);
        }
        // Count, timestamp, pose and native record are all updated before the events, so a handler
        // that asks for the image, depth or native camera gets this frame.
        _frameCount++;
        _frameTimestamp = time;
        _framePose = PosePath(time - _startTime);
        // Each frame gets its own handle, base plus count, which ArFrame_acquireCamera compares
        // with the current count to refuse an older one.
        Marshal.StructureToPtr(new ArNativeFrame { version = 1, framePtr = SimulatedNative.FrameHandleBase + (nint)_frameCount }, _frameRecord, false);
        CameraFrameReceived?.Invoke(new ArCameraFrameEventArgs(time, DisplayMatrix(), Intrinsics()));
        if (DepthEnabled) EnvironmentDepthFrameReceived?.Invoke();
        RaiseAnchorChanges();
    }

    // ------------------------------------------------------------------ camera

    /// <summary>The intrinsics of the current configuration's image.</summary>
    public ArIntrinsics Intrinsics()
    {
        var c = CurrentConfiguration ?? ConfigurationList[0];
        // Worked values: 640x480 gives f = 1.1 * 480 = 528 and the principal point (323, 238);
        // 1280x720 gives f = 792 and (646, 356).
        float scale = c.Width / 640f;
        float f = FocalFactor * c.Height;
        return new ArIntrinsics(f, f, c.Width / 2f + PrincipalOffset.X * scale, c.Height / 2f + PrincipalOffset.Y * scale, c.Width, c.Height);
    }

    /// <summary>
    /// The display matrix of the landscape camera: the screen's v runs up, the image's rows run down, so the
    /// image's row coordinate is 1 - v (the y column carries -1 and a translation of -1 before the flip).
    /// </summary>
    public static Matrix4x4 DisplayMatrix()
    {
        var m = Matrix4x4.Identity;
        m.M22 = -1;
        m.M23 = -1;
        return m;
    }

    public bool TryGetIntrinsics(out ArIntrinsics intrinsics)
    {
        // Filled in even when the result is false; the result only tells whether a frame has been
        // delivered yet.
        intrinsics = Intrinsics();
        return _frameCount > 0;
    }

    public bool TryGetLatestFrame(float near, float far, int screenWidth, int screenHeight, ScreenOrientation orientation, out ArLatestFrame frame)
    {
        frame = default;
        // Needs a running session as well as a delivered frame, whereas the camera image can still
        // be acquired after a stop.
        if (_frameCount == 0 || !_running) return false;
        // Hands out the shared record, not a copy: the next delivered frame overwrites what the
        // pointer shows.
        frame = new ArLatestFrame(_frameTimestamp, _frameRecord);
        return true;
    }

    /// <summary>The world ray through the centre of an image pixel (column, row from the top).</summary>
    public (Vector3 Origin, Vector3 Direction) PixelRay(ArPose pose, ArIntrinsics k, float column, float row)
    {
        // Left unnormalised on purpose of use: the camera-space z is 1, so a distance t along this
        // ray is also the depth along the viewing axis. Rows grow downwards while y grows upwards,
        // hence the minus. At 640x480, pixel (323, 238) gives (0, 0, 1).
        var local = new Vector3((column - k.PrincipalPointX) / k.FocalLengthX, -(row - k.PrincipalPointY) / k.FocalLengthY, 1);
        return (pose.Position, Vector3.Transform(local, pose.Rotation));
    }

    /// <summary>Where a world point lands in the image (column, row from the top-left, in pixels) and its depth.</summary>
    public static (float Column, float Row, float Depth) Project(ArPose pose, ArIntrinsics k, Vector3 world)
    {
        // The inverse of PixelRay. A point behind the camera also gets a column and row, so check
        // that Depth is positive before using them.
        var c = Vector3.Transform(world - pose.Position, Quaternion.Inverse(pose.Rotation));
        return (k.FocalLengthX * c.X / c.Z + k.PrincipalPointX, k.PrincipalPointY - k.FocalLengthY * c.Y / c.Z, c.Z);
    }

    public bool TryAcquireLatestCpuImage(out ArCpuImage? image)
    {
        image = null;
        if (_frameCount == 0) return false;
        // Casts one ray per pixel on each call, 307,200 at 640x480, so acquire an image only when
        // it is needed.
        image = RenderCameraImage();
        return true;
    }

    /// <summary>The current frame as a YUV 4:2:0 image (BT.601 video range), rows top first.</summary>
    private ArCpuImage RenderCameraImage()
    {
        var k = Intrinsics();
        // Chroma is half size in both directions; with an odd width or height the last column or
        // row has no chroma sample of its own.
        int w = k.Width, h = k.Height, cw = w / 2, ch = h / 2;
        int ySize = w * h;
        ArImagePlane[] planes;
        int total;
        // Planes are listed Y, U, V in both layouts. At 640x480 luma takes 307,200 bytes;
        // interleaved, V starts at 307,200 and U at 307,201, each 153,599 long, so U ends exactly
        // at the total of 460,800. Any stride other than 2 gives the planar layout of the same
        // total.
        if (ChromaPixelStride == 2)
        {
            // V U V U ...: the V plane starts one byte before the U plane.
            planes = [new(0, w, 1, ySize), new(ySize + 1, w, 2, cw * ch * 2 - 1), new(ySize, w, 2, cw * ch * 2 - 1)];
            total = ySize + cw * ch * 2;
        }
        else
        {
            planes = [new(0, w, 1, ySize), new(ySize, cw, 1, cw * ch), new(ySize + cw * ch, cw, 1, cw * ch)];
            total = ySize + 2 * cw * ch;
        }
        var image = new ArCpuImage(w, h, ArCpuImageFormat.AndroidYuv420_888, _frameTimestamp, total, planes);
        // Colours are kept for the whole image so that the chroma pass can average them without
        // casting the rays again.
        var rgb = new (byte R, byte G, byte B)[w * h];
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                var (o, d) = PixelRay(_framePose, k, col + 0.5f, row + 0.5f);
                rgb[row * w + col] = World.Shade(o, d);
            }
        unsafe
        {
            var yp = image.GetPlane(0);
            var up = image.GetPlane(1);
            var vp = image.GetPlane(2);
            // A flat index is enough because the luma plane has pixel stride 1 and row stride w.
            // White gives 16 + 0.859 * 255, about 235, and black gives 16.
            for (int i = 0; i < w * h; i++)
            {
                var (r, g, b) = rgb[i];
                ((byte*)yp.Address)[i] = ToByte(16 + 0.257f * r + 0.504f * g + 0.098f * b);
            }
            for (int row = 0; row < ch; row++)
                for (int col = 0; col < cw; col++)
                {
                    // Each chroma sample is the mean of a 2x2 block of pixels. For a grey block
                    // the weights cancel out and both samples are 128.
                    float r = 0, g = 0, b = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            var p = rgb[(row * 2 + dy) * w + col * 2 + dx];
                            r += p.R; g += p.G; b += p.B;
                        }
                    r /= 4; g /= 4; b /= 4;
                    // One offset serves U and V, since both layouts give the two planes equal
                    // strides.
                    int ui = row * up.RowStride + col * up.PixelStride;
                    ((byte*)up.Address)[ui] = ToByte(128 - 0.148f * r - 0.291f * g + 0.439f * b);
                    ((byte*)vp.Address)[ui] = ToByte(128 + 0.439f * r - 0.368f * g - 0.071f * b);
                }
        }
        return image;
    }

    /// <summary>
    /// Adds a half and truncates, which rounds to nearest, then clamps so that out-of-range values
    /// do not wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    // ------------------------------------------------------------------ depth

    public bool TryAcquireEnvironmentDepthCpuImage(out ArCpuImage? image)
    {
        image = null;
        if (!DepthEnabled || _frameCount == 0) return false;
        var k = Intrinsics();
        int w = DepthWidth, h = DepthHeight;
        // The depth camera sees the colour camera's width at its own aspect (square pixels, centred).
        float s = w / (float)k.Width;
        // At 1280x720 and 160x120 depth, s = 1/8: focal length 99, principal point (80.75, 59.5).
        // The colour image then covers only 90 of the 120 depth rows, so depth sees further above
        // and below.
        var dk = new ArIntrinsics(k.FocalLengthX * s, k.FocalLengthY * s, k.PrincipalPointX * s, h / 2f + (k.PrincipalPointY - k.Height / 2f) * s, w, h);
        bool floats = DepthFormat == ArCpuImageFormat.DepthFloat32;
        int bpp = floats ? 4 : 2;
        image = new ArCpuImage(w, h, DepthFormat, _frameTimestamp, w * h * bpp, [new(0, w * bpp, bpp, w * h * bpp)]);
        var forward = _framePose.Forward;
        unsafe
        {
            var plane = image.GetPlane(0);
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    var (o, d) = PixelRay(_framePose, dk, col + 0.5f, row + 0.5f);
                    // Projects the hit onto the viewing axis, so a wall faced squarely has one
                    // depth across the image rather than growing ray lengths. A ray that meets no
                    // plane is stored as 0.
                    float z = World.Intersect(o, d, out var t, out _) ? Vector3.Dot(d * t, forward) : 0;
                    // In the 16-bit case a depth of 4 is stored as 4000, and a depth of 70 is held
                    // at 65535.
                    if (floats) ((float*)plane.Address)[row * w + col] = z;
                    else ((ushort*)plane.Address)[row * w + col] = (ushort)Math.Clamp((int)(z * 1000), 0, ushort.MaxValue);
                }
        }
        return true;
    }

    // ------------------------------------------------------------------ ray casts

    public bool Raycast(Vector2 screenPoint, int screenWidth, int screenHeight, List<ArRaycastHit> hits, ArTrackableType types)
    {
        var k = Intrinsics();
        // Stretches the whole image over the whole screen, with screen y measured from the bottom.
        // On a 1280x960 screen with a 640x480 image, point (646, 484) becomes column 323, row 238:
        // the principal point, so the ray runs straight ahead.
        float column = screenPoint.X * k.Width / screenWidth;
        float row = k.Height - screenPoint.Y * k.Height / screenHeight;
        var (o, d) = PixelRay(_framePose, k, column, row);
        return Raycast(o, Vector3.Normalize(d), hits, types);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, List<ArRaycastHit> hits, ArTrackableType types)
    {
        // Cleared before the checks, so a false result leaves the list empty rather than holding
        // earlier hits.
        hits.Clear();
        // Unit length makes t a true distance, which the hits report and the sort compares.
        direction = Vector3.Normalize(direction);
        if (_state != ArSessionState.SessionTracking || !World.Intersect(origin, direction, out var t, out var index)) return false;
        var point = origin + direction * t;
        var normal = World.Planes[index].UnitNormal;
        // Turned to face the side the ray comes from, so the hit pose's z axis points back out of
        // the surface even when a plane is seen from behind.
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        var rotation = RotationTo(Vector3.UnitZ, normal);
        if ((types & ArTrackableType.Planes) != 0) hits.Add(new ArRaycastHit(new ArPose(point, rotation), t, ArTrackableType.Planes, 1000 + index));
        if ((types & ArTrackableType.FeaturePoints) != 0)
        {
            // Feature points lie on the surfaces' texture: the nearest one is a little short of the plane hit.
            float tp = MathF.Max(0, t - 0.01f);
            hits.Add(new ArRaycastHit(new ArPose(origin + direction * tp, Quaternion.Identity), tp, ArTrackableType.FeaturePoints, 2000 + index));
        }
        // Nearest first: with both types asked for and a plane at 4, the feature point at 3.99
        // precedes the plane hit.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static Quaternion RotationTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        // Near-parallel vectors have a cross product close to zero, which cannot be normalised
        // into an axis, so both extremes are handled apart. The half turn about Y is right because
        // the caller passes UnitZ as from; a from along Y would not be reversed by it.
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    // ------------------------------------------------------------------ anchors

    public IReadOnlyCollection<ArAnchor> Anchors => _anchors.Values;

    public ArAnchor? AddAnchor(SceneObject target, ArPose pose)
    {
        // Anchors are accepted from Ready onwards, before tracking starts. They are registered at
        // once but announced through AnchorsChanged with the next delivered frame.
        if (_state < ArSessionState.Ready) return null;
        var anchor = target.AddComponent<ArAnchor>();
        anchor.TrackableId = _nextTrackable++;
        anchor.Session = this;
        anchor.Apply(pose);
        _anchors[anchor.TrackableId] = anchor;
        _pendingAdds.Add(anchor);
        return anchor;
    }

    /// <summary>
    /// Only unregisters: the component and its object stay, and nothing is queued as removed,
    /// unlike Drop. The result is false if the anchor was not registered.
    /// </summary>
    public bool RemoveAnchor(ArAnchor anchor) => _anchors.Remove(anchor.TrackableId);

    /// <summary>The map got better: every anchor's pose is corrected by <paramref name="correction"/>, reported at the next frame.</summary>
    public void Refine(Func<ArPose, ArPose> correction)
    {
        // The correction is evaluated now, on the present pose; only applying the result waits for
        // the frame.
        foreach (var anchor in _anchors.Values) _pendingUpdates.Add((anchor, correction(anchor.Pose)));
    }

    /// <summary>The platform drops an anchor (lost tracking of its area); its object is destroyed at the next frame.</summary>
    public void Drop(ArAnchor anchor)
    {
        // Queues only an anchor that was still registered, so dropping it twice reports and
        // destroys it once.
        if (_anchors.Remove(anchor.TrackableId)) _pendingRemovals.Add(anchor);
    }

    private void RaiseAnchorChanges()
    {
        if (_pendingAdds.Count == 0 && _pendingUpdates.Count == 0 && _pendingRemovals.Count == 0) return;
        var updated = new List<ArAnchor>();
        foreach (var (anchor, pose) in _pendingUpdates)
        {
            // An anchor may have been removed, dropped or destroyed since Refine queued its
            // update; its pose is then left alone.
            if (anchor.IsDestroyed || !_anchors.ContainsKey(anchor.TrackableId)) continue;
            anchor.Apply(pose);
            updated.Add(anchor);
        }
        // The arguments hold copies and the queues are emptied before the event, so what a handler
        // adds, refines or drops is kept for the next frame instead of being cleared.
        var args = new ArAnchorsChangedEventArgs(_pendingAdds.ToArray(), updated, _pendingRemovals.ToArray());
        _pendingAdds.Clear();
        _pendingUpdates.Clear();
        var removed = _pendingRemovals.ToArray();
        _pendingRemovals.Clear();
        AnchorsChanged?.Invoke(args);
        // Destroyed after the event so that handlers can still read the removed anchors. The whole
        // owning object goes, and the check allows for a handler that has destroyed it already.
        foreach (var anchor in removed)
            if (!anchor.Owner.IsDestroyed) SceneObject.Destroy(anchor.Owner);
    }

    private bool _disposed;

    public void Dispose()
    {
        // The blocks may be freed only once. Pointers obtained from NativeSessionPtr or
        // TryGetLatestFrame must not be read after this.
        if (_disposed) return;
        _disposed = true;
        Marshal.FreeHGlobal(_sessionRecord);
        Marshal.FreeHGlobal(_frameRecord);
    }

    // ------------------------------------------------------------------ native interface

    /// <summary>The native entries over the simulated frame: handles are keys of a table, checked on every call.</summary>
    private sealed class SimulatedNative(SimulatedArSession session) : IArNativeApi
    {
        public const nint SessionHandle = 0x5E55_0001;
        public const nint FrameHandleBase = 0x0F00_0000;
        /// <summary>
        /// Entries stay until their release or destroy call, so each create or acquire needs its
        /// counterpart.
        /// </summary>
        private readonly Dictionary<nint, object> _objects = new();
        private nint _next = 0x1000;

        private nint New(object o)
        {
            // Numbers only go up, so a released handle is not given to a newer object and using it
            // throws in Get.
            var h = _next++;
            _objects[h] = o;
            return h;
        }

        private T Get<T>(nint handle) where T : class =>
            _objects.TryGetValue(handle, out var o) && o is T t ? t : throw new InvalidOperationException("bad native handle " + handle);

        private static void CheckSession(nint s)
        {
            if (s != SessionHandle) throw new InvalidOperationException("bad native session");
        }

        /// <summary>
        /// Seven floats: the rotation as x, y, z, w, then the position as x, y, z. Being a class,
        /// it is filled in place through its handle.
        /// </summary>
        private sealed class Pose { public float[] Raw = new float[7]; }
        private sealed class CameraRef { public ArPose Pose; }
        private sealed class Intr { public ArIntrinsics K; }

        public void ArPose_create(nint s, float[]? raw, out nint pose)
        {
            CheckSession(s);
            var p = new Pose();
            // A given array needs at least seven elements; null makes the identity pose, all zeros
            // but w = 1.
            if (raw != null) Array.Copy(raw, p.Raw, 7);
            else p.Raw[3] = 1;
            pose = New(p);
        }

        public void ArFrame_acquireCamera(nint s, nint frame, out nint camera)
        {
            CheckSession(s);
            if (frame != FrameHandleBase + (nint)session._frameCount) throw new InvalidOperationException("stale native frame");
            // The camera keeps the pose it was acquired with, even when later frames arrive before
            // its release.
            camera = New(new CameraRef { Pose = session._framePose });
        }

        public void ArCameraIntrinsics_create(nint s, out nint intrinsics)
        {
            CheckSession(s);
            intrinsics = New(new Intr());
        }

        public void ArCamera_getImageIntrinsics(nint s, nint camera, nint intrinsics)
        {
            CheckSession(s);
            // Looked up only for the check: a released or wrong handle throws here, though the
            // values come from the session.
            Get<CameraRef>(camera);
            Get<Intr>(intrinsics).K = session.Intrinsics();
        }

        public void ArCameraIntrinsics_getFocalLength(nint s, nint intrinsics, out float fx, out float fy)
        {
            var k = Get<Intr>(intrinsics).K;
            (fx, fy) = (k.FocalLengthX, k.FocalLengthY);
        }

        public void ArCameraIntrinsics_getPrincipalPoint(nint s, nint intrinsics, out float cx, out float cy)
        {
            var k = Get<Intr>(intrinsics).K;
            (cx, cy) = (k.PrincipalPointX, k.PrincipalPointY);
        }

        public void ArCameraIntrinsics_destroy(nint intrinsics) => _objects.Remove(intrinsics);

        public void ArCamera_getDisplayOrientedPose(nint s, nint camera, nint pose)
        {
            CheckSession(s);
            // Mirrors the pose in z: position (1, 2, 3) becomes (1, 2, -3), and the rotation's x
            // and y parts are negated while z and w are kept.
            var p = Get<CameraRef>(camera).Pose;
            // The platform's world is right-handed: z and the turn about it change sign.
            var raw = Get<Pose>(pose).Raw;
            (raw[0], raw[1], raw[2], raw[3]) = (-p.Rotation.X, -p.Rotation.Y, p.Rotation.Z, p.Rotation.W);
            (raw[4], raw[5], raw[6]) = (p.Position.X, p.Position.Y, -p.Position.Z);
        }

        public void ArCamera_release(nint camera) => _objects.Remove(camera);

        public void ArPose_getPoseRaw(nint s, nint pose, float[] rawPose)
        {
            CheckSession(s);
            // Copies into the caller's array, which needs room for seven values; later changes to
            // it do not reach the stored pose.
            Array.Copy(Get<Pose>(pose).Raw, rawPose, 7);
        }

        public void ArPose_destroy(nint pose) => _objects.Remove(pose);
    }
}
