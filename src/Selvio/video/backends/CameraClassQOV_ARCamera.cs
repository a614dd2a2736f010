/*
 * Delivers AR session images as RGBA frames together with the pose and matrices that belong to
 * them. The constructor subscribes to the session and then starts AR; from there camera events
 * keep refreshing the latest pose and matrices and raise newImage, while GetPixels32 fetches the
 * image itself when asked. At that moment StoreBufferedImageTrackingPos copies the latest values
 * into the frame fields that GetImageTrackingPose hands out, so the pose is read after the
 * GetPixels32 call it belongs to. Dispose undoes the subscriptions, stops AR and frees the native
 * scratch planes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Platform.AR;

/// <summary>
/// The "AR Camera" backend: takes the frames of the AR session that <see cref="ArHelper"/> runs. Every camera
/// frame refreshes the projection (from the image intrinsics), the display matrix and the camera pose (through
/// the AR native interface); taking a frame converts the newest CPU image to RGBA, attaches the newest packed
/// depth, blanks the area outside the AR zoom window and freezes the pose and matrices of that image.
/// Main thread only; no thread and no lock of its own.
/// </summary>
public sealed class CameraClassQOV_ARCamera : CameraClassQOV
{
    public float reqFPS = 30;
    public bool playing;
    /// <summary>
    /// A starting size only: SetupResolution replaces it with the chosen configuration, and
    /// GetPixels32 with the size of the image it takes.
    /// </summary>
    public int localWidth = 640, localHeight = 480;
    /// <summary>
    /// The event handlers raise the first two and GetPixels32 lowers them. While
    /// firstFrameConfigure is false, the next camera event goes to choosing a resolution instead of
    /// reporting an image.
    /// </summary>
    public bool newImage, newDepthImage, firstFrameConfigure;
    /// <summary>
    /// Timestamp of the last image taken, by which GetPixels32 recognises a repeat; -1 lets the
    /// first image through.
    /// </summary>
    public double lastImageTimestamp = -1;
    public int requestedWidth;
    /// <summary>
    /// Raw pose as the native call fills it: rotation x, y, z, w in 0 to 3 and position x, y, z in
    /// 4 to 6.
    /// </summary>
    public readonly float[] pose = new float[7];
    public float arZoom = 1;
    public Vector3 framePosition;
    public Quaternion frameRotation = Quaternion.Identity;
    /// <summary>
    /// The latest pair is overwritten by camera events; the other pair is the copy frozen with the
    /// image last taken. Null means that no value has arrived yet.
    /// </summary>
    public Matrix4x4? latestDisplayMatrix, latestProjectionMatrix, displayMatrix, projectionMatrix;
    public Matrix4x4 androidFlipYMatrix;
    public int ARTrackingStatus = 1;
    /// <summary>
    /// Native scratch planes for separated U and V, deInterlaceBufLength bytes each; 0 until an
    /// image with interleaved chroma needs them, and released through FreeScratch.
    /// </summary>
    public nint utmp, vtmp;
    public int deInterlaceBufLength;
    private bool _disposed;
    private readonly ArHelper? _helper;
    private readonly IArSession? _session;

    /// <summary>
    /// Without a running helper or session the object still exists, but no event reaches it and
    /// GetPixels32 returns false.
    /// </summary>
    public CameraClassQOV_ARCamera(string name, int width, int height, int fps, bool initialTorchState)
    {
        requestedWidth = width;
        cameraInitialized = true;
        _helper = ArHelper.instance;
        _session = _helper?.arSession;
        if (_session != null)
        {
            _session.CameraFrameReceived += OnCameraFrameReceived;
            _session.EnvironmentDepthFrameReceived += OnDepthFrameReceived;
            _session.StateChanged += OnStateChanged;
        }
        if (_helper != null)
        {
            // Subscribed before StartAR, so that events raised while AR starts already find their
            // handlers.
            _helper.reInitialize += OnReInitialize;
            _helper.StartAR();
        }
        androidFlipYMatrix = Matrix4x4.Identity;
        // Column-major index 5 is (row 1, column 1), index 6 is (row 2, column 1).
        androidFlipYMatrix.M22 = -1;
        androidFlipYMatrix.M32 = 1;
    }

    public override bool didUpdateThisFrame => newImage;
    public override int videoRotationAngle => 0;
    public override bool videoVerticallyMirrored => false;
    public override bool isPlaying => playing;
    public override int width => localWidth;
    public override int height => localHeight;
    public override float requestedFPS { get => reqFPS; set { } }
    public override void Pause() => playing = false;
    public override void Stop() => playing = false;
    public override void Play() => playing = true;
    public override void CallFrame() => DynamicFps.SpeedBurst();

    public override void ApplicationPause(bool paused) => ResetFrameState();

    /// <summary>
    /// Drops pending image and depth flags, so nothing from before the interruption is reported as
    /// new. It also marks the resolution as chosen, so a caller that wants a new choice must run
    /// SetupResolution itself.
    /// </summary>
    private void ResetFrameState()
    {
        newImage = newDepthImage = false;
        firstFrameConfigure = true;
        ARTrackingStatus = 1;
    }

    private void OnReInitialize() => ResetFrameState();

    /// <summary>
    /// Only the initialising state matters here. The reset keeps the next camera event from
    /// choosing a resolution, which is why the choice is made directly afterwards.
    /// </summary>
    private void OnStateChanged(ArSessionState state)
    {
        if (state != ArSessionState.SessionInitializing) return;
        ResetFrameState();
        SetupResolution();
    }

    private void OnDepthFrameReceived() => newDepthImage = true;

    /// <summary>The configuration closest to the screen's aspect, no wider than asked (the first when none qualifies).</summary>
    public void SetupResolution()
    {
        try
        {
            var session = _session;
            if (session == null || session.Configurations.Count == 0) return;
            // On a 2400 x 1080 screen s is 2.22. With 1280 asked for, 640 x 480 differs by 0.89
            // and 1280 x 720 by 0.44, so the latter wins, and 1920 x 1080 is too wide. A screen
            // height of 0 makes the differences infinite or undefined, and the first configuration
            // is used.
            float s = Screen.Width / (float)Screen.Height;
            float best = float.MaxValue;
            ArCameraConfiguration? chosen = null;
            foreach (var c in session.Configurations)
            {
                float d = MathF.Abs(s - c.Width / (float)c.Height);
                // The strict comparison keeps the earlier of two configurations with the same
                // aspect.
                if (d < best && c.Width <= requestedWidth)
                {
                    best = d;
                    chosen = c;
                }
            }
            var config = chosen ?? session.Configurations[0];
            localWidth = config.Width;
            localHeight = config.Height;
            session.CurrentConfiguration = config;
        }
        catch (Exception)
        {
            // The previous choice stays.
        }
    }

    /// <summary>
    /// Refreshes what describes the newest camera frame, without touching pixels: pose and
    /// intrinsics first, then the projection for the screen's orientation, then the display matrix.
    /// </summary>
    public void OnCameraFrameReceived(ArCameraFrameEventArgs args)
    {
        var session = _session;
        if (session == null) return;
        // The first event only sets the resolution, because the intrinsics and sizes used below
        // should belong to the configuration in force.
        if (!firstFrameConfigure)
        {
            SetupResolution();
            firstFrameConfigure = true;
            return;
        }
        var camera = _helper?.setupCamera;
        float near = camera?.NearClipPlane ?? 0.1f, far = camera?.FarClipPlane ?? 1000f;
        // These values serve as the start; ReadNativeFrame overwrites them when a native frame is
        // at hand. Without one, the pose of the earlier frame stays.
        session.TryGetIntrinsics(out var k);
        float fx = k.FocalLengthX, fy = k.FocalLengthY, cx = k.PrincipalPointX, cy = k.PrincipalPointY;
        var orientation = CurrentOrientation();
        if (session.TryGetLatestFrame(near, far, Screen.Width, Screen.Height, orientation, out var frame) && frame.NativePtr != 0)
            ReadNativeFrame(session, frame.NativePtr, ref fx, ref fy, ref cx, ref cy);

        // Extents and principal point are turned with the screen. For a 640 x 480 image with the
        // principal point at (330, 236), portrait gives (244, 310) within 480 x 640, and
        // upside-down portrait gives (236, 330).
        float right = localWidth, top = localHeight;
        switch (orientation)
        {
            case ScreenOrientation.Portrait:
                (fx, fy) = (fy, fx);
                (cx, cy) = (localHeight - cy, localWidth - cx);
                (right, top) = (localHeight, localWidth);
                break;
            case ScreenOrientation.PortraitUpsideDown:
                (fx, fy) = (fy, fx);
                (cx, cy) = (cy, cx);
                (right, top) = (localHeight, localWidth);
                break;
            // Landscape keeps the extents and mirrors one coordinate: with the same numbers cy
            // becomes 244 here, and cx becomes 310 in the opposite landscape.
            case ScreenOrientation.LandscapeLeft:
                cy = localHeight - cy;
                break;
            case ScreenOrientation.LandscapeRight:
                cx = localWidth - cx;
                break;
        }
        latestProjectionMatrix = ProjectionFromIntrinsics(fx, fy, cx, cy, right, top, near, far);

        // Without a display matrix the projection and pose are already renewed, but the frame is
        // not announced and the earlier display matrix stays.
        if (args.DisplayMatrix is not { } d) return;
        latestDisplayMatrix = DisplayMatrixFor(d, orientation, androidFlipYMatrix);
        ARTrackingStatus = (int)session.NotTrackingReason;
        newImage = true;
    }

    /// <summary>
    /// Reads intrinsics and pose straight from ARCore. The pointers passed in lead to small
    /// structures that hold the real session and frame handles, so both are unwrapped first. What
    /// is created or acquired here must be destroyed or released here, and the camera must be held
    /// until its pose has been read.
    /// </summary>
    private void ReadNativeFrame(IArSession session, nint framePtr, ref float fx, ref float fy, ref float cx, ref float cy)
    {
        var api = session.Native;
        var sessionPtr = Marshal.PtrToStructure<ArNativeSession>(session.NativeSessionPtr).sessionPtr;
        var nativeFrame = Marshal.PtrToStructure<ArNativeFrame>(framePtr).framePtr;
        api.ArPose_create(sessionPtr, null, out nint arPose);
        api.ArFrame_acquireCamera(sessionPtr, nativeFrame, out var arCamera);
        api.ArCameraIntrinsics_create(sessionPtr, out var intrinsics);
        api.ArCamera_getImageIntrinsics(sessionPtr, arCamera, intrinsics);
        api.ArCameraIntrinsics_getFocalLength(sessionPtr, intrinsics, out fx, out fy);
        api.ArCameraIntrinsics_getPrincipalPoint(sessionPtr, intrinsics, out cx, out cy);
        api.ArCameraIntrinsics_destroy(intrinsics);
        // The display-oriented pose already includes the screen's rotation, which matches the
        // turned intrinsics that the caller builds the projection from.
        api.ArCamera_getDisplayOrientedPose(sessionPtr, arCamera, arPose);
        api.ArCamera_release(arCamera);
        if (arPose != 0)
        {
            api.ArPose_getPoseRaw(sessionPtr, arPose, pose);
            if (_helper != null)
            {
                // ARCore is right-handed and looks along -z, the engine looks along +z. Mirroring
                // z negates the position's z and the rotation's x and y: position (1, 2, -3)
                // becomes (1, 2, 3).
                _helper.arCameraPose.latestFramePosition = new Vector3(pose[4], pose[5], -pose[6]);
                _helper.arCameraPose.latestFrameRotation = new Quaternion(-pose[0], -pose[1], pose[2], pose[3]);
            }
        }
        api.ArPose_destroy(arPose);
    }

    /// <summary>
    /// Ortho(0, right, 0, top, near, far) x K of the intrinsics, in the engine's form: row vectors, the camera
    /// looking along +z, depth 0 at the near plane and 1 at the far one.
    /// </summary>
    public static Matrix4x4 ProjectionFromIntrinsics(float fx, float fy, float cx, float cy, float right, float top, float near, float far)
    {
        // Column-vector matrices, element (r, c) in M(r+1)(c+1).
        var k = new Matrix4x4(
            fx, 0, -cx, 0,
            0, fy, -cy, 0,
            0, 0, near + far, near * far,
            0, 0, -1, 0);
        // Maps pixel extents to -1..1. With fx 500, cx 320 and right 640 the product has an x
        // scale of 2 * 500 / 640 = 1.5625 and an x offset of 1 - 2 * 320 / 640 = 0, so a centred
        // principal point gives a symmetric view.
        var ortho = new Matrix4x4(
            2 / right, 0, 0, -1,
            0, 2 / top, 0, -1,
            0, 0, -2 / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
        var gl = ortho * k;
        // The engine's camera space has z forward (the other's -z) and its depth runs 0..1 (the other's -1..1).
        var flipZ = Matrix4x4.CreateScale(1, 1, -1);
        // Computes half of z plus half of w. Together with the z flip, clip depth becomes far * (z
        // - near) / (far - near) with w = z, hence 0 at near and 1 at far after the division.
        var depth01 = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0.5f, 0.5f, 0, 0, 0, 1);
        // The factors act from right to left on column vectors; the transpose turns the finished
        // product into the row-vector form.
        return Matrix4x4.Transpose(depth01 * gl * flipZ);
    }

    /// <summary>The frame's display matrix made orthonormal with whole-number offsets, flipped for the screen's orientation.</summary>
    public static Matrix4x4 DisplayMatrixFor(Matrix4x4 d, ScreenOrientation orientation, Matrix4x4 flipY)
    {
        // The input's first two rows become columns of m, each scaled to length 1 by itself, which
        // removes the crop scale: a row starting (0, -0.75) yields M11 = 0 and M21 = -1.
        var a = Normalise(new Vector2(d.M11, d.M12));
        var b = Normalise(new Vector2(d.M21, d.M22));
        var m = Matrix4x4.Identity;
        m.M11 = a.X;
        m.M12 = b.X;
        m.M21 = a.Y;
        m.M22 = b.Y;
        // An offset of 0.98 becomes 1 and one of 0.1 becomes 0; an exact half goes to the even
        // neighbour, so 0.5 becomes 0.
        m.M13 = MathF.Round(d.M13, MidpointRounding.ToEven);
        m.M23 = MathF.Round(d.M23, MidpointRounding.ToEven);
        var scale = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight
            ? Matrix4x4.CreateScale(1, -1, 1)
            : Matrix4x4.CreateScale(-1, 1, 1);
        // The scale negates column 2 in landscape and column 1 otherwise. With the flip the
        // constructor builds, row 2 is then negated and its old value added to row 3; an identity
        // input in landscape ends with M22 = 1 and M32 = -1.
        return flipY * m * scale;
    }

    /// <summary>The screen's orientation now; with rotation left to the device, the one its shape shows.</summary>
    public static ScreenOrientation CurrentOrientation() => Screen.Orientation == ScreenOrientation.AutoRotation
        ? Screen.Width >= Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait
        : Screen.Orientation;

    /// <summary>
    /// A vector of almost no length gives zero, where dividing by its length would put NaN into the
    /// matrix.
    /// </summary>
    private static Vector2 Normalise(Vector2 v) => v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);

    /// <summary>
    /// Fills tdata with the newest image and the depth that goes with it. False means that no new
    /// image was delivered, yet the depth buffer may have been replaced and the work buffers
    /// enlarged by then.
    /// </summary>
    public override bool GetPixels32(EncodeThreadData tdata)
    {
        newImage = false;
        // An empty pooled array stands for no depth, so tdata.depthBuffer is never left null by
        // this method's own failure paths.
        var depth = ByteBufferPool.GetByteArray(0);
        var session = _session;
        if (newDepthImage && session != null)
        {
            // Lowered before the attempt, so a failed acquisition is not repeated until another
            // depth event arrives.
            newDepthImage = false;
            try
            {
                if (session.TryAcquireEnvironmentDepthCpuImage(out var depthImage) && depthImage != null)
                {
                    using (depthImage)
                        if (depthImage.Valid)
                        {
                            var packed = DepthImage.PackDepth(depthImage);
                            depth.ReleaseToReuse();
                            depth = packed;
                        }
                }
            }
            catch (Exception)
            {
                // No depth with this frame.
            }
        }
        // The array of the previous frame goes back to the pool before its reference is
        // overwritten; this happens even when no image follows.
        tdata.depthBuffer.ReleaseToReuse();
        tdata.depthBuffer = depth;
        if (session == null) return false;

        ArCpuImage? image = null;
        try
        {
            if (!session.TryAcquireLatestCpuImage(out image) || image == null) return false;
            int w = image.Width, h = image.Height;
            if (tdata.allocatedBufferSizes < w * h * 4 || tdata.inputBuffer == 0) CameraCapture.AllocWorkBuffers(tdata, w, h);
            // The camera event can come more often than a new CPU image. An unchanged timestamp
            // means the same picture, which is not delivered twice.
            if (!image.Valid || image.Timestamp == lastImageTimestamp) return false;
            lastImageTimestamp = image.Timestamp;
            localWidth = w;
            localHeight = h;
            tdata.rawWidth = w;
            tdata.rawHeight = h;
            // Frozen before the conversion, with the latest values that the camera events have
            // left.
            StoreBufferedImageTrackingPos();
            if (image.Format == ArCpuImageFormat.AndroidYuv420_888) HandleYUV420(image, tdata);
            else image.ConvertToRgba32(tdata.inputBuffer, tdata.allocatedBufferSizes);
            BlankOutzoomedArea(tdata.inputBuffer, w, h);
            return true;
        }
        catch (Exception)
        {
            // The frame is simply not delivered.
            return false;
        }
        finally
        {
            image?.Dispose();
        }
    }

    /// <summary>
    /// Android gives the U and V planes of this format equal strides, so those of U serve both.
    /// Relies on localWidth and localHeight already holding the image's size.
    /// </summary>
    private void HandleYUV420(ArCpuImage image, EncodeThreadData tdata)
    {
        var y = image.GetPlane(0);
        var u = image.GetPlane(1);
        var v = image.GetPlane(2);
        if (u.PixelStride == 2)
        {
            int halfW = localWidth / 2, halfH = localHeight / 2;
            // Grows only: a 640 x 480 image needs 320 * 240 = 76800 bytes per plane, and a smaller
            // one later reuses them.
            if (deInterlaceBufLength < halfW * halfH)
            {
                FreeScratch();
                deInterlaceBufLength = halfW * halfH;
                utmp = QovClib.QOV_AlignedAlloc((ulong)deInterlaceBufLength);
                vtmp = QovClib.QOV_AlignedAlloc((ulong)deInterlaceBufLength);
            }
            // With stride 2 the U and V bytes alternate in one memory area, and the plane with the
            // lower address owns the first byte of each pair. The outputs are swapped accordingly;
            // otherwise red and blue would change places.
            if (v.Address < u.Address) QovClib.QOV_SimdDeinterleaveUv(v.Address, u.RowStride, halfW, halfH, vtmp, halfW, utmp, halfW);
            else QovClib.QOV_SimdDeinterleaveUv(u.Address, u.RowStride, halfW, halfH, utmp, halfW, vtmp, halfW);
            QovClib.QOV_SimdYuv420pToRgba(y.Address, y.RowStride, utmp, halfW, vtmp, halfW, localWidth, localHeight, tdata.inputBuffer, localWidth * 4, 255);
        }
        else if (u.PixelStride == 1)
            QovClib.QOV_SimdYuv420pToRgba(y.Address, y.RowStride, u.Address, u.RowStride, v.Address, u.RowStride, tdata.rawWidth, tdata.rawHeight, tdata.inputBuffer, tdata.rawWidth * 4, 255);
    }

    private void StoreBufferedImageTrackingPos()
    {
        var holder = _helper?.arCameraPose;
        if (holder != null)
        {
            framePosition = holder.latestFramePosition;
            frameRotation = holder.latestFrameRotation;
        }
        displayMatrix = latestDisplayMatrix;
        projectionMatrix = latestProjectionMatrix;
    }

    public override CameraPose GetImageTrackingPose() =>
        new(framePosition, frameRotation, displayMatrix, projectionMatrix, "ARcore", arZoom > 1 ? 3 : 1, 1, ARTrackingStatus, arZoom);

    /// <summary>Clears the rows and columns outside the AR zoom window, in whole 8-pixel blocks.</summary>
    public unsafe void BlankOutzoomedArea(nint rgba, int w, int h)
    {
        // Kept in the field so that GetImageTrackingPose reports the same zoom that the blanking
        // used.
        arZoom = CameraCapture.arZoom;
        // Written as a negation so that NaN leaves here too.
        if (!(arZoom > 1)) return;
        float z = arZoom;
        // For 640 x 480 at zoom 2, cut is 240 and band is 8 * (240 / 16) = 120. Rows 0 to 119 are
        // cleared, bottomStart is 8 * (360 / 8) + 8 = 368, and rows 368 to 479 are cleared as
        // well.
        float cut = h - h / z;
        if (!float.IsFinite(cut)) return;
        int band = 8 * ((int)cut / 16);
        // A cut below 16 rows clears nothing, columns included: 480 rows at zoom 1.03 lose about
        // 14.
        if (band < 1) return;
        byte* p = (byte*)rgba;
        long row = w * 4L;
        new Span<byte>(p, (int)(band * row)).Clear();
        int bottomStart = 8 * ((h - band) / 8) + 8;
        if (bottomStart < h) new Span<byte>(p + bottomStart * row, (int)((h - bottomStart) * row)).Clear();
        if (band > bottomStart) return;
        // In the same example side is 320 and half 160, so the rows between the bands keep columns
        // 160 to 479.
        int side = 8 * ((int)(w - w / z) / 8), half = side / 2;
        if (half <= 0) return;
        int last = Math.Min(bottomStart, h);
        for (int r = band; r < last; r++)
        {
            new Span<byte>(p + r * row, half * 4).Clear();
            new Span<byte>(p + (r + 1) * row - half * 4, half * 4).Clear();
        }
    }

    private void FreeScratch()
    {
        if (utmp != 0) QovClib.QOV_AlignedFree(utmp);
        if (vtmp != 0) QovClib.QOV_AlignedFree(vtmp);
        utmp = vtmp = 0;
        deInterlaceBufLength = 0;
    }

    /// <summary>
    /// Runs once. The handlers are removed before StopAR, so events raised while AR stops no longer
    /// reach this object, and the session stops holding a reference to it.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (_disposed) return;
        _disposed = true;
        if (_session != null)
        {
            _session.CameraFrameReceived -= OnCameraFrameReceived;
            _session.EnvironmentDepthFrameReceived -= OnDepthFrameReceived;
            _session.StateChanged -= OnStateChanged;
        }
        if (_helper != null)
        {
            _helper.reInitialize -= OnReInitialize;
            _helper.StopAR();
        }
        FreeScratch();
    }
}
