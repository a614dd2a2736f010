/*
 * Lists the phone's cameras, opens one through a Java helper and keeps the newest image as RGBA
 * pixels. OpenCamera works on the caller's thread: it picks a size, creates the helper, looks up
 * the Java methods and only then starts the poller. After that the caller steers the poller
 * through the callFrame and callClose flags, which are set before cameraWaitHandle wakes it. The
 * poller fetches one image per request and writes pixels under buflockobj. The scratch planes and
 * the JNI field belong to the poller while it runs.
 */
using Engine;
using Engine.Platform;

/// <summary>
/// The phone's own cameras through the Android camera service (Android 6.0 and later). The maker's camera
/// helper runs the camera session; the "Android_camera2_poller" thread asks it for one image at every capture
/// step and converts it (YUV 4:2:0, RGBA or JPEG) into the RGBA frame that <see cref="PolledRgbaCamera.GetPixels32"/>
/// copies out. Everything Java goes through <see cref="JavaBridge.Current"/>; where it knows no camera
/// service (the desktop), the list has no Camera2 entries and opening one leaves the backend unopened.
/// </summary>
public sealed unsafe class CameraClassQOV_AndroidCamera2 : PolledRgbaCamera
{
    public const string Camera2Prefix = "camera2_";
    /// <summary>
    /// Contains the prefix text, so CameraIdOf must strip this first: "0_camera2_combatibility"
    /// gives "0", while removing the prefix first would leave "0_combatibility". The spelling is
    /// part of the entry name that listing and opening both match.
    /// </summary>
    public const string Camera2CompatibilityPostfix = "_camera2_combatibility";
    public const int RGBABYTES = 4;
    public const string HelperClass = "com.brellinworks.camera2helper.Camera2Helper";
    private const string CharacteristicsClass = "android.hardware.camera2.CameraCharacteristics";
    /// <summary>
    /// Java erases the generic result to Object, so callers cast it and unbox numbers through
    /// intValue.
    /// </summary>
    private const string GetKey = "(Landroid/hardware/camera2/CameraCharacteristics$Key;)Ljava/lang/Object;";
    /// <summary>
    /// Passed to the helper's pollWait between two looks at callClose, so it affects how soon a
    /// close request is noticed while no image is ready.
    /// </summary>
    private const int PollWaitMilliseconds = 100;

    /// <summary>
    /// The numbers are Android's own format constants and cross into Java as plain integers, so
    /// they must not be renumbered.
    /// </summary>
    public enum Formats
    {
        RGBA_8888 = 1, RGBX_8888 = 2, RGB_888 = 3, RGB_565 = 4, RAW_SENSOR = 32, YUV_420_888 = 35, YUV_422_888 = 39,
        YUV_444_888 = 40, FLEX_RGB_888 = 41, FLEX_RGBA_8888 = 42, JPEG = 256,
    }

    /// <summary>
    /// Android's constants, which are not ordered by ability: LEGACY is 2 but offers less than
    /// LIMITED, which is 0. Compare for equality, not by size.
    /// </summary>
    public enum HARDWARE_LEVELS
    {
        INFO_SUPPORTED_HARDWARE_LEVEL_LIMITED = 0, INFO_SUPPORTED_HARDWARE_LEVEL_FULL = 1,
        INFO_SUPPORTED_HARDWARE_LEVEL_LEGACY = 2, INFO_SUPPORTED_HARDWARE_LEVEL_3 = 3,
        INFO_SUPPORTED_HARDWARE_LEVEL_EXTERNAL = 4, NEW_UNKNOWN_LEVEL_PLEASE_UPDATE = 5, NEW_UNKNOWN_LEVEL_PLEASE_UPDATE2 = 6,
    }

    public enum FACING
    {
        LENS_FACING_FRONT = 0, LENS_FACING_BACK = 1, LENS_FACING_EXTERNAL = 2, NEW_UNKNOWN_PLEASE_UPDATE = 3,
    }

    /// <summary>Compatibility (JPEG) entries in the list; rewritten by every listing from the last camera's level.</summary>
    public static bool legacyCombatibilityMode = true;

    /// <summary>
    /// Kept together with the bridge it came from; a different current bridge makes CameraManager
    /// fetch the service anew.
    /// </summary>
    private static JavaObject? cachedCameraManager;
    private static JavaBridge? cachedFor;

    /// <summary>
    /// Written by the poller and read by the rotation and mirror properties on other threads, hence
    /// volatile.
    /// </summary>
    private volatile int sensorRotation;
    private volatile bool localFlip;
    /// <summary>
    /// The full entry name, with prefix or suffix; CameraIdOf gives the id that Android knows.
    /// </summary>
    private readonly string selectedCameraId = "";
    private Formats selectedFormat = Formats.YUV_420_888;
    /// <summary>
    /// The poller's own Java environment, set at the start of CameraLoop. A JNI environment is
    /// bound to its thread, so code on other threads goes through Bridge instead.
    /// </summary>
    private JavaBridge? JNI;
    private nint utmp, vtmp;
    private int deInterlaceBufLength;
    private volatile int lensFacing;
    private JavaObject? cHelper;
    private bool _torch;
    /// <summary>
    /// Looked up once per opening, because the poller calls these methods for each frame.
    /// </summary>
    private JavaMethodId? methodId_getNewImageFlag, methodId_getLastError, methodId_pollWait, methodId_getImage,
        methodId_releaseImage, methodId_getSensorOrientation;
    private JavaMethodId? methodId_getFormat, methodId_getWidth, methodId_getHeight, methodId_getPlanes;
    private JavaMethodId? methodId_getBuffer, methodId_getPixelStride, methodId_getRowStride, methodId_limit;
    /// <summary>
    /// Argument arrays reused by the poller, which spares an allocation per call; they must not be
    /// shared with another thread.
    /// </summary>
    private readonly object?[] param_pollWait = new object?[1], param_releaseImage = new object?[1];

    /// <summary>
    /// Opens at once. Failure is not thrown but shows as cameraInitialized being false, and a later
    /// Play tries again. The size, rate and torch fields must be set first, as OpenCamera passes
    /// them on.
    /// </summary>
    public CameraClassQOV_AndroidCamera2(string cameraId, int awidth, int aheight, int afps, bool initialTorchState)
    {
        selectedCameraId = cameraId ?? "";
        localWidth = awidth;
        localHeight = aheight;
        localFps = afps;
        _torch = initialTorchState;
        OpenCamera();
    }

    private static JavaBridge Bridge => JavaBridge.Current;
    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    /// <summary>The torch as last asked for.</summary>
    public bool TorchWanted => Volatile.Read(ref _torch);

    /// <summary>
    /// A sensor orientation of 90 is stored as 180. One step of the setting adds 90, and a device
    /// in right landscape and a front camera add 180 each: 630 in total, which gives 270.
    /// </summary>
    public override int videoRotationAngle =>
        (sensorRotation + (Video?.cameraRotation ?? 0) * 90 + (Input.DeviceOrientation == DeviceOrientation.LandscapeRight ? 180 : 0)
         + (lensFacing == 0 ? 180 : 0)) % 360;

    /// <summary>
    /// Each true term flips once, so pairs cancel: a front camera with localFlip set and the
    /// setting off is not mirrored, while a back camera is.
    /// </summary>
    public override bool videoVerticallyMirrored => (Video?.flipVertical ?? false) ^ (lensFacing == 0) ^ localFlip;

    // ------------------------------------------------------------------ the camera list

    /// <summary>The Camera2 entries of the camera list; the list builder numbers them. Any error gives an empty list.</summary>
    public static List<CameraIdentifier> getCamera2Devices()
    {
        var entries = new List<CameraIdentifier>();
        try
        {
            var bridge = Bridge;
            // A version that cannot be read, or one below 23, ends with an empty list before the
            // camera service is touched.
            if (bridge.ReadStatic("android.os.Build$VERSION", "SDK_INT") is not int sdk || sdk < 23) return entries;
            var manager = CameraManager();
            var ids = bridge.Invoke(manager, "getCameraIdList", "()[Ljava/lang/String;") as string[] ?? [];
            // A pass of its own ahead of the entries, so that one value of the mode holds for the
            // whole list.
            foreach (var id in ids)
                legacyCombatibilityMode = IntCharacteristic(manager, id, "INFO_SUPPORTED_HARDWARE_LEVEL") == (int)HARDWARE_LEVELS.INFO_SUPPORTED_HARDWARE_LEVEL_LEGACY;
            foreach (var id in ids)
            {
                int facing = IntCharacteristic(manager, id, "LENS_FACING");
                string kind = facing switch { 0 => "Front", 1 => "Back", 2 => "External", _ => "Camera" };
                // Camera "0" becomes "camera2_0", and its compatibility entry is
                // "0_camera2_combatibility" without the prefix.
                entries.Add(new CameraIdentifier(Camera2Prefix + id, "Camera2: " + kind + " " + id, (CameraFacing)facing, typeof(CameraClassQOV_AndroidCamera2), 0));
                if (legacyCombatibilityMode)
                    entries.Add(new CameraIdentifier(id + Camera2CompatibilityPostfix, "Camera2: " + kind + " (slow combatibility)" + id,
                        (CameraFacing)facing, typeof(CameraClassQOV_AndroidCamera2), 0));
            }
        }
        catch (Exception)
        {
            // Entries added before the error are dropped too, so a half-built list is not offered.
            entries.Clear();
        }
        return entries;
    }

    /// <summary>The Android camera service, fetched once per bridge.</summary>
    private static JavaObject? CameraManager()
    {
        var bridge = Bridge;
        if (cachedCameraManager != null && cachedFor == bridge) return cachedCameraManager;
        var activity = bridge.ReadStatic(JavaBridge.PlayerClass, "currentActivity") as JavaObject;
        var manager = bridge.Invoke(activity, "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", "camera") as JavaObject
                      ?? throw new JniException(null);
        // Stored only once the service has been obtained; a failed attempt throws and the next
        // call asks again.
        cachedFor = bridge;
        return cachedCameraManager = manager;
    }

    private static JavaObject? Characteristics(JavaObject? manager, string id) =>
        Bridge.Invoke(manager, "getCameraCharacteristics", "(Ljava/lang/String;)Landroid/hardware/camera2/CameraCharacteristics;", id) as JavaObject;

    /// <summary>
    /// The key is itself a static Java field of the characteristics class, so it is read by name
    /// first and then passed to get.
    /// </summary>
    private static object? Characteristic(JavaObject? characteristics, string key) =>
        Bridge.Invoke(characteristics, "get", GetKey, Bridge.ReadStatic(CharacteristicsClass, key));

    /// <summary>
    /// An answer that is not an integer counts as 0, which reads as front for the facing and as
    /// LIMITED for the level.
    /// </summary>
    private static int IntCharacteristic(JavaObject? manager, string id, string key) =>
        Bridge.Invoke(Characteristic(Characteristics(manager, id), key) as JavaObject, "intValue", "()I") is int value ? value : 0;

    // ------------------------------------------------------------------ size and format selection

    /// <summary>The camera id of an entry name: the compatibility suffix and then the prefix removed.</summary>
    public static string CameraIdOf(string entryName) =>
        entryName.Replace(Camera2CompatibilityPostfix, "", StringComparison.Ordinal).Replace(Camera2Prefix, "", StringComparison.Ordinal);

    /// <summary>
    /// The listed size for a requested one: the requested height acceptable for the screen's shape at ratio
    /// limits 0.9 down to 0.4, else the same with the nearest listed height, else the size of that nearest height.
    /// </summary>
    public static (int width, int height) ChooseSize(IReadOnlyList<(int width, int height)> sizes, int requestedHeight, float screenWidth, float screenHeight)
    {
        // The list must not be empty; SelectVideoSize checks that. Of two heights equally near,
        // the one listed first stays.
        var reference = sizes[0];
        foreach (var size in sizes)
            if (Math.Abs(size.height - requestedHeight) < Math.Abs(reference.height - requestedHeight)) reference = size;
        // On a 2000 x 1000 screen d is 0.5. For 1280 x 720 the limit is 720 / 0.5 * 0.9 = 1296,
        // not below 1280, but at 0.8 it is 1152 and the size passes. 960 x 720 passes only at 0.6.
        float d = screenHeight / screenWidth, e = 1.01f * d;
        bool Acceptable((int width, int height) s, float r)
        {
            // On a screen taller than wide this test alone accepts the usual sizes: for 1000 x
            // 2000 e is 2.02, and 1280 is below 2585. The finite check keeps an infinite or
            // undefined ratio away from the integer cast.
            float product = e * s.width;
            if (float.IsFinite(product) && s.width < (int)product) return true;
            return s.height < s.width && (int)(s.height / d * r) < s.width;
        }
        // Height comes first, then the strictest ratio, then list order. A size that fits the
        // screen better therefore wins over one listed earlier that passes only at a looser ratio.
        foreach (int height in new[] { requestedHeight, reference.height })
            foreach (float r in new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f })
                foreach (var size in sizes)
                    if (size.height == height && Acceptable(size, r)) return size;
        return reference;
    }

    /// <summary>
    /// Reads localHeight as the wanted height and overwrites it with the chosen one, so a reopening
    /// starts from the size in use. The wanted width plays no part. False means that there is no
    /// stream map or no size for the format.
    /// </summary>
    private bool SelectVideoSize()
    {
        var bridge = Bridge;
        string id = CameraIdOf(selectedCameraId);
        var characteristics = Characteristics(CameraManager(), id);
        var map = Characteristic(characteristics, "SCALER_STREAM_CONFIGURATION_MAP") as JavaObject;
        // Falls back to 1, the back camera, when the facing cannot be read, so no front-camera
        // turn or mirroring is applied.
        lensFacing = bridge.Invoke(Characteristic(characteristics, "LENS_FACING") as JavaObject, "intValue", "()I") is int f ? f : 1;
        if (map == null) return false;
        bool compatibility = selectedCameraId.Contains(Camera2CompatibilityPostfix, StringComparison.Ordinal);
        selectedFormat = compatibility ? Formats.JPEG : Formats.YUV_420_888;
        if (!compatibility)
        {
            // Asked as the helper's makers do; the frame path takes YUV.
            OutputSizes(map, Formats.RGBA_8888);
            OutputSizes(map, Formats.RGB_888);
        }
        var sizes = OutputSizes(map, selectedFormat);
        if (sizes.Count == 0) return false;
        var (w, h) = ChooseSize(sizes, localHeight, Screen.Width, Screen.Height);
        localWidth = w;
        localHeight = h;
        return true;
    }

    /// <summary>
    /// An answer that is not an array gives an empty list, which the caller takes as the format not
    /// being offered.
    /// </summary>
    private static List<(int, int)> OutputSizes(JavaObject map, Formats format)
    {
        var bridge = Bridge;
        var list = new List<(int, int)>();
        if (bridge.Invoke(map, "getOutputSizes", "(I)[Landroid/util/Size;", (int)format) is not JavaObject[] sizes) return list;
        foreach (var size in sizes)
            list.Add(((int)bridge.Invoke(size, "getWidth", "()I")!, (int)bridge.Invoke(size, "getHeight", "()I")!));
        return list;
    }

    // ------------------------------------------------------------------ opening

    private void OpenCamera()
    {
        if (_disposed) return;
        try
        {
            // Any failure up to the end of this block ends in NotOpened, before a thread exists.
            if (!SelectVideoSize())
            {
                NotOpened();
                return;
            }
            var bridge = Bridge;
            var helperClass = bridge.FindClass(HelperClass);
            cHelper = bridge.NewObject(helperClass, "()V");
            bridge.ThrowPending();
            bridge.Invoke(cHelper, "getLastError", "()Ljava/lang/String;");
            var activity = bridge.ReadStatic(JavaBridge.PlayerClass, "currentActivity");
            var opened = bridge.Invoke(cHelper, "openCamera", "(Landroid/app/Activity;Ljava/lang/String;IIIIIZ)I", activity,
                CameraIdOf(selectedCameraId), localWidth, localHeight, localFps, 2, (int)selectedFormat, TorchWanted);
            // Success needs both an empty error text and the result 0 tested below; a missing or
            // non-integer result fails too.
            if (!string.IsNullOrEmpty(bridge.Invoke(cHelper, "getLastError", "()Ljava/lang/String;") as string))
            {
                NotOpened();
                return;
            }
            // Must be done before the thread starts, since the poller uses these ids without
            // checking them.
            LookUpMethods(bridge, helperClass);
            if (opened is not 0)
            {
                NotOpened();
                return;
            }
        }
        catch (Exception)
        {
            NotOpened();
            return;
        }
        // Set before the thread starts, because the loop serves requests only while isInitialized
        // holds. Playing stays off, so frames are fetched only after Play.
        cts.isInitialized = true;
        cameraInitialized = true;
        localIsPlaying = false;
        cameraThread = new Thread(CameraLoop) { Name = "Android_camera2_poller", IsBackground = true };
        cameraThread.Start();
        cameraWaitHandle.Set();
    }

    /// <summary>
    /// Leaves both flags false, which is what lets Play attempt another opening.
    /// </summary>
    private void NotOpened()
    {
        cts.isInitialized = false;
        cameraInitialized = false;
    }

    /// <summary>
    /// The strings are JNI signatures and must match the Java methods exactly. The check at the end
    /// raises an error left by a failed lookup, and OpenCamera then counts the camera as not
    /// opened.
    /// </summary>
    private void LookUpMethods(JavaBridge bridge, JavaClass? helper)
    {
        methodId_getNewImageFlag = bridge.GetMethodID(helper, "getNewImageFlag", "()Z");
        methodId_getLastError = bridge.GetMethodID(helper, "getLastError", "()Ljava/lang/String;");
        methodId_pollWait = bridge.GetMethodID(helper, "pollWait", "(I)V");
        methodId_getImage = bridge.GetMethodID(helper, "getImage", "()Landroid/media/Image;");
        methodId_releaseImage = bridge.GetMethodID(helper, "releaseImage", "(Landroid/media/Image;)V");
        methodId_getSensorOrientation = bridge.GetMethodID(helper, "getSensorOrientation", "()I");
        var image = bridge.FindClass("android.media.Image");
        methodId_getFormat = bridge.GetMethodID(image, "getFormat", "()I");
        methodId_getWidth = bridge.GetMethodID(image, "getWidth", "()I");
        methodId_getHeight = bridge.GetMethodID(image, "getHeight", "()I");
        methodId_getPlanes = bridge.GetMethodID(image, "getPlanes", "()[Landroid/media/Image$Plane;");
        var plane = bridge.FindClass("android.media.Image$Plane");
        methodId_getBuffer = bridge.GetMethodID(plane, "getBuffer", "()Ljava/nio/ByteBuffer;");
        methodId_getPixelStride = bridge.GetMethodID(plane, "getPixelStride", "()I");
        methodId_getRowStride = bridge.GetMethodID(plane, "getRowStride", "()I");
        methodId_limit = bridge.GetMethodID(bridge.FindClass("java.nio.ByteBuffer"), "limit", "()I");
        bridge.ThrowPending();
    }

    // ------------------------------------------------------------------ the contract

    private void Helper(string method)
    {
        // Without a helper, before an opening has got that far, flow control has nothing to act
        // on.
        if (cHelper == null) return;
        try
        {
            Bridge.Invoke(cHelper, method, "()V");
        }
        catch (JniException)
        {
            // The helper's flow control failing changes nothing here: frames stop or keep coming.
        }
    }

    /// <summary>
    /// Keeps the camera and the poller; CallFrame merely stops requesting frames while
    /// localIsPlaying is false.
    /// </summary>
    public override void Pause()
    {
        localIsPlaying = false;
        Helper("pause");
    }

    /// <summary>
    /// Only asks for the close and does not wait. A sleeping poller sees the request at its next
    /// wake.
    /// </summary>
    public override void Stop()
    {
        localIsPlaying = false;
        cts.callClose = true;
        Helper("stop");
    }

    public override void Play()
    {
        // Opens a camera that was closed or never opened. The flag is tested again afterwards
        // because OpenCamera reports failure only through it.
        if (!cts.isInitialized && !_disposed) OpenCamera();
        if (!cts.isInitialized || _disposed) return;
        localIsPlaying = true;
        Helper("play");
        // The flag goes before the wake: in the other order the poller could wake, find no request
        // and sleep again.
        cts.callFrame = true;
        cameraWaitHandle.Set();
    }

    public override void CallFrame()
    {
        if (cts.isInitialized && !_disposed && localIsPlaying)
        {
            Helper("play");
            cts.callFrame = true;
        }
        // Outside the condition on purpose of the close path: after Stop nothing is playing, yet
        // this wake lets the poller see callClose and leave its loop.
        cameraWaitHandle.Set();
    }

    public override void SetTorchState(bool enabled)
    {
        // Stored before the helper is tried, so the wish reaches the next opening even if there is
        // no helper now.
        Volatile.Write(ref _torch, enabled);
        if (cHelper == null) return;
        try
        {
            Bridge.Invoke(cHelper, "toggleTorchStateWithCameraEnabled", "(Z)Z", enabled);
        }
        catch (JniException)
        {
            // The torch stays as it was; the wish is kept for the next opening.
        }
    }

    public override void ApplicationPause(bool paused)
    {
        // The wake is needed because Stop does not signal the handle. The wait for the poller is
        // capped at 1.5 seconds so that pausing cannot hang on a Java call.
        if (paused)
        {
            Stop();
            cts.callClose = true;
            cameraWaitHandle.Set();
            cameraThread?.Join(1500);
        }
        else
        {
            // Resuming goes through a full opening with a new helper and a new thread, and then
            // asks for the first frame.
            OpenCamera();
            Play();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed) return;
        // The poller writes into the scratch planes, so its end is requested before they are freed
        // below.
        if (cts.isInitialized) EndPollerOrClose(5000);
        if (utmp != 0) QovClib.QOV_AlignedFree(utmp);
        if (vtmp != 0) QovClib.QOV_AlignedFree(vtmp);
        utmp = vtmp = 0;
        _disposed = true;
    }

    // ------------------------------------------------------------------ poller

    private void CameraLoop()
    {
        // Must run on this thread, since the environment belongs to the thread that asks for it.
        // The finally block detaches again, as JNI requires of an attached thread before it exits.
        JNI = QovClib.GetJNIEnv();
        try
        {
            while (true)
            {
                cameraWaitHandle.Wait();
                // Reset before the flags are read, so a wake that arrives during the fetch stays
                // signalled and brings another pass.
                cameraWaitHandle.Reset();
                if (cts.callClose) break;
                if (cts.callFrame && !cts.callClose && cts.isInitialized)
                {
                    // Cleared before the fetch, so that FetchFrame can raise it again and a
                    // request made meanwhile is not wiped out.
                    cts.callFrame = false;
                    try
                    {
                        call_frame();
                    }
                    catch (Exception)
                    {
                        // A failed fetch loses that frame only; the next request tries again.
                    }
                }
                // A close requested during the fetch is obeyed here without waiting for another
                // wake.
                if (cts.callClose) break;
            }
            // Lowered for the next opening, whose poller reads the same flags and would otherwise
            // leave at once. The device is closed while the thread is still attached to Java.
            cts.callClose = false;
            CloseCamera();
        }
        finally
        {
            JNI.DetachCurrentThread();
        }
    }

    /// <summary>
    /// A Java exception stays pending after the call and must be dealt with before further JNI
    /// work, so it is checked each time and ends the current fetch.
    /// </summary>
    private object? Call(JavaObject? self, JavaMethodId? method, params object?[] args)
    {
        var result = JNI!.Call(self, method, args);
        JNI.ThrowPending();
        return result;
    }

    private int CallInt(JavaObject? self, JavaMethodId? method) => Call(self, method) is int value ? value : 0;

    private void call_frame()
    {
        var env = JNI!;
        // This thread does not return into Java between frames, so local references would pile up.
        // The frame, with room for at least 100, lets them go together when it is popped.
        env.PushLocalFrame(100);
        try
        {
            FetchFrame();
        }
        finally
        {
            env.PopLocalFrame();
        }
    }

    private void FetchFrame()
    {
        while (!cts.callClose)
        {
            bool ready = Call(cHelper, methodId_getNewImageFlag) is true;
            // An error ends the wait without new pixels. The request is raised again but is served
            // only at the next wake, and the update flag is set although the picture is the old
            // one.
            if (!string.IsNullOrEmpty(Call(cHelper, methodId_getLastError) as string))
            {
                cts.callFrame = true;
                localDidUpdateThisFrame = true;
                return;
            }
            if (ready) break;
            param_pollWait[0] = PollWaitMilliseconds;
            Call(cHelper, methodId_pollWait, param_pollWait);
        }
        var image = Call(cHelper, methodId_getImage) as JavaObject;
        // The close may have been requested during the wait or the call; an image already obtained
        // still has to go back.
        if (cts.callClose)
        {
            if (image != null) ReleaseImage(image);
            return;
        }
        if (image == null)
        {
            localDidUpdateThisFrame = true;
            cts.callFrame = true;
            return;
        }
        try
        {
            var format = (Formats)CallInt(image, methodId_getFormat);
            // Comes before the converters, which write into a frame buffer of the image's size.
            // The lock is needed because the copy-out reads the same buffer from another thread.
            lock (buflockobj) SizeFrame(CallInt(image, methodId_getWidth), CallInt(image, methodId_getHeight));
            var planes = Call(image, methodId_getPlanes) as JavaObject[] ?? [];
            if (cts.callClose) return;
            switch (format)
            {
                case Formats.RGBA_8888:
                    CopyRgba(planes);
                    // The added 90 is part of the stored value: a sensor reporting 90 is kept as
                    // 180, and videoRotationAngle adds the rest.
                    sensorRotation = CallInt(cHelper, methodId_getSensorOrientation) + 90;
                    localFlip = true;
                    break;
                case Formats.YUV_420_888:
                    ConvertYuv(planes);
                    sensorRotation = CallInt(cHelper, methodId_getSensorOrientation) + 90;
                    localFlip = true;
                    break;
                case Formats.JPEG:
                    DecodeJpeg(planes);
                    sensorRotation = 0;
                    break;
            }
        }
        finally
        {
            // Runs on early returns and exceptions as well, because Android hands out only a
            // limited number of images at a time.
            ReleaseImage(image);
        }
        localDidUpdateThisFrame = true;
    }

    private void ReleaseImage(JavaObject image)
    {
        param_releaseImage[0] = image;
        Call(cHelper, methodId_releaseImage, param_releaseImage);
    }

    /// <summary>
    /// A missing plane gives zeros, and callers give up on address 0. The address points into the
    /// image's own memory, so it must not be used after ReleaseImage.
    /// </summary>
    private (nint address, int pixelStride, int rowStride) Plane(JavaObject[] planes, int index)
    {
        if (index >= planes.Length) return (0, 0, 0);
        var plane = planes[index];
        var buffer = Call(plane, methodId_getBuffer) as JavaObject;
        return (QovClib.GetByteBufferAddress(JNI!, buffer), CallInt(plane, methodId_getPixelStride), CallInt(plane, methodId_getRowStride));
    }

    private void CopyRgba(JavaObject[] planes)
    {
        var (address, pixelStride, rowStride) = Plane(planes, 0);
        if (address == 0 || pixelStride != 4) return;
        lock (buflockobj)
        {
            int w = localWidth, h = localHeight;
            fixed (byte* dst = rgbabuf)
            {
                // Stride 0 is taken as tightly packed. Otherwise rows are copied one by one to
                // skip padding: at width 1000 and stride 4032, row 2 is read at byte 8064 and
                // written at 8000.
                if (rowStride == 0) QovClib.QOV_memcpy((nint)dst, address, (ulong)w * (ulong)h * 4);
                else
                    for (int i = 0; i < h; i++)
                        QovClib.QOV_memcpy((nint)(dst + (long)i * w * 4), address + (nint)((long)i * rowStride), (ulong)w * 4);
            }
        }
    }

    private void ConvertYuv(JavaObject[] planes)
    {
        var (y, _, yRowStride) = Plane(planes, 0);
        var (u, chromaPixelStride, chromaRowStride) = Plane(planes, 1);
        var v = Plane(planes, 2).address;
        // With a plane missing, the buffer keeps what it held.
        if (y == 0 || u == 0 || v == 0) return;
        int w = localWidth, h = localHeight;
        if (chromaPixelStride == 2)
        {
            int halfW = w / 2, halfH = h / 2;
            // Grows only. At 1280 x 720 each plane needs 640 * 360 = 230400 bytes; the old pair is
            // freed before a larger one is allocated.
            if (utmp == 0 || deInterlaceBufLength < halfW * halfH)
            {
                if (utmp != 0) QovClib.QOV_AlignedFree(utmp);
                if (vtmp != 0) QovClib.QOV_AlignedFree(vtmp);
                deInterlaceBufLength = halfW * halfH;
                utmp = QovClib.QOV_AlignedAlloc((ulong)deInterlaceBufLength);
                vtmp = QovClib.QOV_AlignedAlloc((ulong)deInterlaceBufLength);
            }
            // The lower address owns the first byte of each chroma pair, so V before U swaps the
            // outputs. The lock is not needed yet, as only the poller touches the scratch planes.
            if (v < u) QovClib.QOV_SimdDeinterleaveUv(v, chromaRowStride, halfW, halfH, vtmp, halfW, utmp, halfW);
            else QovClib.QOV_SimdDeinterleaveUv(u, chromaRowStride, halfW, halfH, utmp, halfW, vtmp, halfW);
            lock (buflockobj)
                fixed (byte* dst = rgbabuf)
                    QovClib.QOV_SimdYuv420pToRgba(y, yRowStride, utmp, halfW, vtmp, halfW, w, h, (nint)dst, w * 4, 255);
        }
        else if (chromaPixelStride == 1)
        {
            // Separate chroma planes need no scratch and are converted in place, with U's row
            // stride serving V as well, since Android makes the two equal.
            lock (buflockobj)
                fixed (byte* dst = rgbabuf)
                    QovClib.QOV_SimdYuv420pToRgba(y, yRowStride, u, chromaRowStride, v, chromaRowStride, w, h, (nint)dst, w * 4, 255);
        }
    }

    private void DecodeJpeg(JavaObject[] planes)
    {
        if (planes.Length == 0) return;
        var buffer = Call(planes[0], methodId_getBuffer) as JavaObject;
        nint address = QovClib.GetByteBufferAddress(JNI!, buffer);
        // The buffer's limit serves as the length of the compressed data, since a JPEG's size does
        // not follow from its dimensions.
        int length = Call(buffer, methodId_limit) is int l ? l : 0;
        var coder = Utilities.Coder;
        if (address == 0 || length <= 0 || coder == null) return;
        // Held over decoding and sizing together, because the decoder may replace rgbabuf and a
        // reader must not see the new array with the old size.
        lock (buflockobj)
        {
            var result = coder.BlockingDecode(address, length, ref rgbabuf, coder.LockNumber(), LibJPEG.TJPF_RGBA);
            // The decoder sizes the buffer for the image; the copy-out must copy what it holds.
            if (result.Success) SizeFrame(result.Width, result.Height);
        }
    }

    /// <summary>
    /// Hands the helper's stop to the shared closing routine as this backend's own step.
    /// </summary>
    protected override void CloseCamera() => CloseOpenDevice(() => Helper("stop"));
}
