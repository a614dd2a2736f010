using System.Globalization;
using System.Runtime.InteropServices;
using static GStreamerNative;

/// <summary>
/// Video from a GStreamer pipeline described in the advanced video settings (source, up to three custom
/// elements, decoder), ending in an RGBA app sink. Samples are pulled on the "Gstreamer poller" thread; an end
/// of stream or a streaming error rebuilds the pipeline.
/// </summary>
public sealed unsafe class CameraClassQOV_GStreamer : PolledRgbaCamera
{
    /// <summary>Two identical chains of the custom and decoder elements and the link kind of each position.</summary>
    public sealed class UserPipeline
    {
        public readonly List<nint> pline1 = new(), pline2 = new();
        public readonly List<bool> dlinks = new();
    }

    private UserPipeline userpp = new();
    private nint source, sink, pipeline, bus, convert, scale, rate, videoflip, size;
    private bool secondChainInPipeline;

    /// <summary>
    /// The newest sample, held (one reference) until the next replaces it: the copy-out copies its pixels
    /// straight into the encode buffer, with no copy of every frame into a frame buffer of our own on the way.
    /// Under <see cref="PolledRgbaCamera.buflockobj"/>; 0 before the first and after a close.
    /// </summary>
    private nint heldSample;

    // Kept as the camera's record of a failed load beside libLoaded, though nothing here reads it.
#pragma warning disable IDE0052
    private static bool libLoaded, loadLibraryFail;
#pragma warning restore IDE0052
    private static int _initTried;

    /// <summary>The element whose pad carried raw video.</summary>
    private static nint decoder;

    private static readonly List<nint> alreadyLinked = new();
    /// <summary>Guards <see cref="alreadyLinked"/>.</summary>
    private static readonly Lock alreadyLinkedLock = new();

    public CameraClassQOV_GStreamer(string name, int width, int height, int fps, bool initialTorchState)
    {
        var advanced = Settings.instance?.videoSettings?.advancedVideoSettings;
        if (string.IsNullOrWhiteSpace(advanced?.GStreamerSourceElement))
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("GStreamer: Source or decoder element is not defined in video settings."), 5f, true);
            return;
        }
        if (!TestGStreamerLibPresent())
        {
            errorMessage = "GStreamer: Failed to open gstreamer source.";
            return;
        }
        waitCameraOpen = true;
        localWidth = width;
        localHeight = height;
        localFps = fps;
        cameraThread = new Thread(CameraLoop) { Name = "Gstreamer poller", IsBackground = true };
        cameraThread.Start();
        cts.callOpen = true;
        cameraWaitHandle.Set();
    }

    /// <summary>Loads and initialises GStreamer once; false (and <c>loadLibraryFail</c>) when it is not installed.</summary>
    public static bool TestGStreamerLibPresent()
    {
        if (Interlocked.Exchange(ref _initTried, 1) == 0)
        {
            try
            {
                libLoaded = gst_init_check(0, 0, out var error);
                if (error != 0) g_error_free(error);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                libLoaded = false;
            }
            loadLibraryFail = !libLoaded;
        }
        return libLoaded;
    }

    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    public override int videoRotationAngle => (Video?.cameraRotation ?? 0) * 90 + 180;
    public override bool videoVerticallyMirrored => !(Video?.flipVertical ?? false);

    public override void Pause()
    {
        localIsPlaying = false;
        cts.callFrame = false;
        if (cts.isInitialized && !_disposed)
            lock (buflockobj) gst_element_set_state(pipeline, GST_STATE_PAUSED);
    }

    public override void Play()
    {
        if (!cts.isInitialized || _disposed) return;
        localIsPlaying = true;
        lock (buflockobj)
        {
            if (gst_element_set_state(pipeline, GST_STATE_PLAYING) != GST_STATE_CHANGE_SUCCESS) CheckPipelineCondition();
        }
        cts.callFrame = true;
        cameraWaitHandle.Set();
    }

    public override void CallFrame()
    {
        Play();
        cameraWaitHandle.Set();
    }

    public override void Stop()
    {
        localIsPlaying = false;
        if (cts.isInitialized && !_disposed)
            lock (buflockobj) gst_element_set_state(pipeline, GST_STATE_NULL);
        cameraWaitHandle.Set();
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed) return;
        cts.eosRetry = false;
        EndPollerOrClose(5000);
        _disposed = true;
    }

    // ------------------------------------------------------------------ poller

    private void CameraLoop()
    {
        while (true)
        {
            cameraWaitHandle.Wait();
            cameraWaitHandle.Reset();
            if (cts.isInitialized && !_disposed) CheckMessages();
            if (cts.callClose)
            {
                cts.callClose = false;
                CloseCamera();
                if (!cts.eosRetry) return;
            }
            if (cts.callOpen)
            {
                cts.callOpen = false;
                int result = GStreamer_open_camera(localWidth, localHeight, localFps);
                if (result < 0)
                {
                    errorMessage = "GStreamer: Failed to open gstreamer source.";
                    ReleasePipeline();
                    if (!cts.eosRetry)
                    {
                        cts.isInitialized = false;
                        cameraInitialized = false;
                        waitCameraOpen = false;
                        localDidUpdateThisFrame = true;
                        return;
                    }
                    Thread.Sleep(2000);
                    cts.callOpen = true;
                    cameraWaitHandle.Set();
                }
                else
                {
                    localIsPlaying = true;
                    cts.isInitialized = true;
                    cameraInitialized = true;
                    waitCameraOpen = false;
                    if (cts.eosRetry)
                    {
                        cts.eosRetry = false;
                        lock (buflockobj) gst_element_set_state(pipeline, GST_STATE_PLAYING);
                    }
                }
                localDidUpdateThisFrame = true;
            }
            if (cts.callFrame && !cts.callClose)
            {
                cts.callFrame = false;
                GStreamer_frame();
            }
            if (cts.callClose) cameraWaitHandle.Set();
        }
    }

    private void GStreamer_frame()
    {
        if (!cts.isInitialized)
        {
            localDidUpdateThisFrame = true;
            cts.callFrame = true;
            return;
        }
        nint sample = gst_app_sink_try_pull_sample(sink, 1_000_000_000UL);
        if (sample == 0 || cts.callClose)
        {
            if (sample != 0) gst_mini_object_unref(sample);
            localDidUpdateThisFrame = true;
            cts.callFrame = true;
            return;
        }
        try
        {
            nint structure = gst_caps_get_structure(gst_sample_get_caps(sample), 0);
            gst_structure_get_int(structure, "width", out int w);
            gst_structure_get_int(structure, "height", out int h);
            if (w < 1 || w > 5000 || h < 1 || h > 5000)
            {
                localDidUpdateThisFrame = true;
                cts.callFrame = true;
                return;
            }
            if ((long)gst_buffer_get_size(gst_sample_get_buffer(sample)) < (long)w * h * 4) return;
            nint replaced;
            lock (buflockobj)
            {
                StampFrame(w, h);
                replaced = heldSample;
                heldSample = sample;
            }
            sample = replaced;
            SampleArrived();
        }
        finally
        {
            if (sample != 0) gst_mini_object_unref(sample);
        }
    }

    public override bool GetPixels32(EncodeThreadData tdata)
    {
        lock (buflockobj)
        {
            if (heldSample == 0) return base.GetPixels32(tdata);
            // A sample that cannot be read is no frame: the capture frees its buffer and waits for the next.
            if (!CopyHeldSample(rgba => CopyToInput(tdata, rgba, localWidth, localHeight))) return false;
            TakeFrameTime(tdata);
            return true;
        }
    }

    /// <summary>Hands the held sample's pixels to <paramref name="copy"/> while they are mapped (under the frame lock).</summary>
    private bool CopyHeldSample(Action<nint> copy)
    {
        nint buffer = gst_sample_get_buffer(heldSample);
        GstMapInfo map;
        if (buffer == 0 || !gst_buffer_map(buffer, &map, GST_MAP_READ)) return false;
        try
        {
            if ((long)map.size < (long)localWidth * localHeight * 4) return false;
            copy(map.data);
            return true;
        }
        finally
        {
            gst_buffer_unmap(buffer, &map);
        }
    }

    /// <summary>
    /// Lets the held sample go before its pipeline does. A pipeline rebuilt after an end of stream keeps
    /// showing the last frame meanwhile, so that frame is first copied into the frame buffer.
    /// </summary>
    private void DropHeldSample(bool keepFrame)
    {
        if (heldSample == 0) return;
        if (keepFrame)
        {
            int bytes = localWidth * localHeight * 4;
            if (rgbabuf == null || rgbabuf.Length != bytes) rgbabuf = new byte[bytes];
            var frame = rgbabuf;
            CopyHeldSample(rgba => Marshal.Copy(rgba, frame, 0, bytes));
        }
        gst_mini_object_unref(heldSample);
        heldSample = 0;
    }

    // ------------------------------------------------------------------ building the pipeline

    private nint Make(string factory, string name, GElementConfig? config = null)
    {
        nint element = gst_element_factory_make(factory, name);
        if (element == 0)
        {
            errorMessage = "GStreamer: Could not create element: " + name;
            return 0;
        }
        if (config != null) SetElementConfig(element, config);
        return element;
    }

    private void SetElementConfig(nint element, GElementConfig config)
    {
        if (config.caps != null) gst_util_set_object_arg(element, "caps", config.caps);
        foreach (var (key, value) in config.parameters)
        {
            if (PropertyType(element, key) == 0)
            {
                errorMessage = "GStreamer: Invalid property name: " + key;
                continue;
            }
            if (!SetProperty(element, key, value)) errorMessage = "GStreamer: Could not parse property: " + key + " value: " + value;
        }
    }

    /// <summary>Sets a property from its text by the property's value type; enumerations and the like go through GStreamer's own parser.</summary>
    public static bool SetProperty(nint element, string key, string value)
    {
        nuint type = PropertyType(element, key);
        if (type == 0) return false;
        nuint fundamental = g_type_fundamental(type);
        const NumberStyles Integer = NumberStyles.Integer;
        const NumberStyles Real = NumberStyles.Float | NumberStyles.AllowThousands;
        var c = CultureInfo.InvariantCulture;
        GValue v = default;
        bool ok = true;
        switch (fundamental)
        {
            case G_TYPE_CHAR:
                ok = value.Length == 1;
                if (ok) { g_value_init(&v, type); g_value_set_schar(&v, (sbyte)value[0]); }
                break;
            case G_TYPE_UCHAR:
                ok = byte.TryParse(value, Integer, c, out var b);
                if (ok) { g_value_init(&v, type); g_value_set_uchar(&v, b); }
                break;
            case G_TYPE_BOOLEAN:
                ok = bool.TryParse(value, out var flag);
                if (ok) { g_value_init(&v, type); g_value_set_boolean(&v, flag ? 1 : 0); }
                break;
            case G_TYPE_INT:
            case G_TYPE_LONG:
                ok = int.TryParse(value, Integer, c, out var i);
                if (ok) { g_value_init(&v, type); if (fundamental == G_TYPE_INT) g_value_set_int(&v, i); else g_value_set_long(&v, i); }
                break;
            case G_TYPE_UINT:
            case G_TYPE_ULONG:
                ok = uint.TryParse(value, Integer, c, out var u);
                if (ok) { g_value_init(&v, type); if (fundamental == G_TYPE_UINT) g_value_set_uint(&v, u); else g_value_set_ulong(&v, u); }
                break;
            case G_TYPE_INT64:
                ok = long.TryParse(value, Integer, c, out var l);
                if (ok) { g_value_init(&v, type); g_value_set_int64(&v, l); }
                break;
            case G_TYPE_UINT64:
                ok = ulong.TryParse(value, Integer, c, out var ul);
                if (ok) { g_value_init(&v, type); g_value_set_uint64(&v, ul); }
                break;
            case G_TYPE_FLOAT:
                ok = float.TryParse(value, Real, c, out var f);
                if (ok) { g_value_init(&v, type); g_value_set_float(&v, f); }
                break;
            case G_TYPE_DOUBLE:
                ok = double.TryParse(value, Real, c, out var d);
                if (ok) { g_value_init(&v, type); g_value_set_double(&v, d); }
                break;
            case G_TYPE_STRING:
                g_value_init(&v, type);
                g_value_set_string(&v, value);
                break;
            default:
                gst_util_set_object_arg(element, key, value);
                return true;
        }
        if (!ok) return false;
        g_object_set_property(element, key, &v);
        g_value_unset(&v);
        return true;
    }

    /// <summary>Whether an element has an always-present source pad, so that it links statically whatever the setting says.</summary>
    private static bool HasStaticSrcPad(nint element)
    {
        nint pad = gst_element_get_static_pad(element, "src");
        if (pad == 0) return false;
        gst_object_unref(pad);
        return true;
    }

    /// <summary>
    /// The sizes a source is asked for, best first: the profile's camera size, else what it has. A source that
    /// can make any size (the test source) makes the profile's; a webcam offers its own sizes.
    /// </summary>
    public static string PreferredSizeCaps(int width, int height) =>
        "video/x-raw,width=" + width.ToString(CultureInfo.InvariantCulture) + ",height=" + height.ToString(CultureInfo.InvariantCulture) + "; video/x-raw";

    /// <summary>
    /// What the sink takes: at most the profile's camera size, square pixels. A frame of another shape is scaled
    /// to fit inside, keeping its aspect, and a smaller frame is passed as it is.
    /// </summary>
    public static string SinkCaps(int width, int height) =>
        "video/x-raw,format=RGBA,width=[1," + width.ToString(CultureInfo.InvariantCulture) + "],height=[1," +
        height.ToString(CultureInfo.InvariantCulture) + "],pixel-aspect-ratio=1/1";

    private int GStreamer_open_camera(int width, int height, int fps)
    {
        var advanced = Settings.instance?.videoSettings?.advancedVideoSettings;
        Action<string> report = message => errorMessage = message;
        var sourceConfig = GElementConfig.ParseElement(advanced?.GStreamerSourceElement, true, report);
        var chainConfigs = new[]
        {
            GElementConfig.ParseElement(advanced?.GStreamerCustomElement1, false, report),
            GElementConfig.ParseElement(advanced?.GStreamerCustomElement2, false, report),
            GElementConfig.ParseElement(advanced?.GStreamerCustomElement3, false, report),
            GElementConfig.ParseElement(advanced?.GStreamerDecoderElement, true, report),
        };
        userpp = new UserPipeline();
        source = Make(sourceConfig.element, "source", sourceConfig);
        for (int p = 0; p < chainConfigs.Length; p++)
        {
            userpp.pline1.Add(Make(chainConfigs[p].element, "userpath1" + p, chainConfigs[p]));
            userpp.dlinks.Add(chainConfigs[p].dynamicLink);
        }
        for (int p = 0; p < chainConfigs.Length; p++) userpp.pline2.Add(Make(chainConfigs[p].element, "userpath2" + p, chainConfigs[p]));
        convert = Make("videoconvert", "convert");
        scale = Make("videoscale", "scale");
        rate = Make("videorate", "rate");
        sink = Make("appsink", "sink");
        videoflip = Make("videoflip", "videoflip");
        size = Make("capsfilter", "size");
        pipeline = gst_pipeline_new("qov-pipeline");
        if (source == 0 || convert == 0 || scale == 0 || rate == 0 || sink == 0 || videoflip == 0 || size == 0 || pipeline == 0) return -1;
        if (userpp.pline1.Contains(0) || userpp.pline2.Contains(0)) return -1;

        // A source or decoder whose source pad always exists never emits "pad-added": it links statically, into
        // one chain, and the second chain (there for sources that add several pads) is not needed.
        bool dynamicSource = sourceConfig.dynamicLink && !HasStaticSrcPad(source);
        secondChainInPipeline = dynamicSource;
        foreach (var e in userpp.pline1) gst_bin_add(pipeline, e);
        foreach (var e in userpp.pline2)
        {
            if (secondChainInPipeline) gst_bin_add(pipeline, e);
            else gst_object_unref(e);
        }
        if (!secondChainInPipeline) userpp.pline2.Clear();
        foreach (var e in new[] { source, convert, scale, rate, size, videoflip, sink }) gst_bin_add(pipeline, e);

        // The size filter sits before the scaler, so that the source is asked for the profile's size first; the
        // scaler then only fits what the source could not make into the sink's bounds.
        if (!gst_element_link(rate, size) || !gst_element_link(size, convert)) return -3;
        if (!gst_element_link(convert, scale)) return -4;
        if (!gst_element_link(scale, videoflip)) return -5;
        if (!gst_element_link(videoflip, sink)) return -6;

        if (dynamicSource)
        {
            if (g_signal_connect_data(source, "pad-added", &PadAdded, userpp.pline1[0], 0, 0) == 0) return -9;
            if (g_signal_connect_data(source, "pad-added", &PadAdded, userpp.pline2[0], 0, 0) == 0) return -10;
        }
        else if (!gst_element_link(source, userpp.pline1[0])) return -77;

        int last = userpp.pline1.Count - 1;
        for (int p = 0; p < last; p++)
        {
            if (userpp.dlinks[p] && !HasStaticSrcPad(userpp.pline1[p]))
            {
                if (g_signal_connect_data(userpp.pline1[p], "pad-added", &PadAdded, userpp.pline1[p + 1], 0, 0) == 0) return -7;
                if (secondChainInPipeline && g_signal_connect_data(userpp.pline2[p], "pad-added", &PadAdded, userpp.pline2[p + 1], 0, 0) == 0) return -8;
            }
            else
            {
                if (!gst_element_link(userpp.pline1[p], userpp.pline1[p + 1])) return -77;
                if (secondChainInPipeline && !gst_element_link(userpp.pline2[p], userpp.pline2[p + 1])) return -77;
            }
        }
        if (userpp.dlinks[last] && !HasStaticSrcPad(userpp.pline1[last]))
        {
            if (g_signal_connect_data(userpp.pline1[last], "pad-added", &VideoPadAdded, rate, 0, 0) == 0) return -9;
            if (secondChainInPipeline && g_signal_connect_data(userpp.pline2[last], "pad-added", &VideoPadAdded, rate, 0, 0) == 0) return -10;
        }
        else if (!gst_element_link(userpp.pline1[last], rate)) return -77;

        SetProperty(convert, "n-threads", "2");
        SetProperty(rate, "drop-only", "true");
        SetProperty(rate, "max-rate", fps.ToString(CultureInfo.InvariantCulture));
        gst_util_set_object_arg(videoflip, "video-direction", "automatic");
        gst_util_set_object_arg(size, "caps", PreferredSizeCaps(width, height));
        gst_util_set_object_arg(sink, "caps", SinkCaps(width, height));
        SetProperty(sink, "sync", "false");
        gst_app_sink_set_max_buffers(sink, 1);
        gst_app_sink_set_drop(sink, true);
        bus = gst_element_get_bus(pipeline);
        return 0;
    }

    /// <summary>Links a new pad to the target's sink pad, once per pad (both chains listen to the same source).</summary>
    [UnmanagedCallersOnly]
    private static void PadAdded(nint element, nint newPad, nint target)
    {
        if (element == 0 || newPad == 0 || target == 0) return;
        nint sinkPad = gst_element_get_static_pad(target, "sink");
        if (sinkPad == 0) return;
        lock (alreadyLinkedLock)
        {
            if (!alreadyLinked.Contains(newPad) && !alreadyLinked.Contains(sinkPad) && gst_pad_link(newPad, sinkPad) == GST_PAD_LINK_OK)
            {
                alreadyLinked.Add(newPad);
                alreadyLinked.Add(sinkPad);
            }
        }
        gst_object_unref(sinkPad);
    }

    /// <summary>Links a decoder's raw video pad to the rate element and remembers the decoder.</summary>
    [UnmanagedCallersOnly]
    private static void VideoPadAdded(nint element, nint newPad, nint target)
    {
        if (element == 0 || newPad == 0 || target == 0) return;
        nint caps = gst_pad_get_current_caps(newPad);
        if (caps == 0) return;
        string? name = Marshal.PtrToStringUTF8(gst_structure_get_name(gst_caps_get_structure(caps, 0)));
        gst_mini_object_unref(caps);
        if (name == null || !name.StartsWith("video/x-raw", StringComparison.Ordinal)) return;
        nint sinkPad = gst_element_get_static_pad(target, "sink");
        if (sinkPad == 0) return;
        if (gst_pad_link(newPad, sinkPad) == GST_PAD_LINK_OK) Volatile.Write(ref decoder, element);
        gst_object_unref(sinkPad);
    }

    /// <summary>Once the decoder is known, the chain that does not carry it leaves the pipeline.</summary>
    private void CheckPipelineCondition()
    {
        nint known = Volatile.Read(ref decoder);
        if (known == 0 || !secondChainInPipeline) return;
        var other = userpp.pline1.Contains(known) ? userpp.pline2 : userpp.pline2.Contains(known) ? userpp.pline1 : null;
        if (other == null) return;
        foreach (var e in other)
        {
            gst_element_set_state(e, GST_STATE_NULL);
            gst_bin_remove(pipeline, e);
        }
        other.Clear();
        secondChainInPipeline = false;
    }

    private void CheckMessages()
    {
        if (bus == 0) return;
        // One message, the older of an end of stream and an error: a failing element posts its error before
        // the end of stream that follows it, and the error is what the user should read.
        nint message = gst_bus_pop_filtered(bus, GST_MESSAGE_EOS | GST_MESSAGE_ERROR);
        if (message == 0) return;
        // An end of stream carries no structure, an error its details.
        if (gst_message_get_structure(message) == 0)
        {
            gst_mini_object_unref(message);
            errorMessage = "GStreamer: End of Stream, trying to reconnect.";
            cts.callClose = true;
            cts.eosRetry = true;
            return;
        }
        gst_message_parse_error(message, out var error, out var debug);
        if (error != 0) g_error_free(error);
        if (debug != 0) g_free(debug);
        gst_mini_object_unref(message);
        errorMessage = "GStreamer: Streaming error, trying to reconnect.";
        cts.callClose = true;
        cts.eosRetry = true;
    }

    protected override void CloseCamera()
    {
        if (!cts.isInitialized) return;
        lock (buflockobj)
        {
            cts.isInitialized = false;
            localIsPlaying = false;
            DropHeldSample(cts.eosRetry);
            ReleasePipeline();
            if (!cts.eosRetry) rgbabuf = null;
            localDidUpdateThisFrame = false;
            waitCameraOpen = cts.eosRetry;
            Volatile.Write(ref decoder, 0);
            lock (alreadyLinkedLock) alreadyLinked.Clear();
            cts.callOpen = cts.eosRetry;
            cts.callClose = false;
            cts.callFrame = false;
        }
    }

    private void ReleasePipeline()
    {
        if (bus != 0) gst_object_unref(bus);
        bus = 0;
        if (pipeline != 0)
        {
            gst_element_set_state(pipeline, GST_STATE_NULL);
            gst_object_unref(pipeline);
        }
        pipeline = source = sink = convert = scale = rate = videoflip = size = 0;
        userpp = new UserPipeline();
    }
}
