using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Debug = Engine.Debug;

/// <summary>
/// Records what the user sees of the call into a Matroska file in the media export folder: the focused
/// context's view as Motion-JPEG every 50 ms, and three Opus tracks, the local voice ("Local"), the voice
/// heard from the others ("Remote") and their mix ("Mix"). The voice encoder's and the audio output's threads
/// queue audio, a thread-pool item encodes each captured frame, and "VideoWriteThread" writes everything.
/// Start, stop and capture run on the main thread.
/// </summary>
public sealed class VideoRecorder : Behaviour
{
    public const int MINPERIOD = 50;
    public const int JPEGQUALITY = RecordingJpegCompressor.JPEGQUALITY;
    public const int OPUSTIMEINMS = 60;
    public const int OPUS_BITRATE = 30000;
    const int OpusFrame = 960;
    const int JoinMilliseconds = 5000;

    public const string NoSessionText = "Cannot export video without content";
    public const string NoContentText = "Cannot export video without content...";
    public const string StartedText = "Video save to Media Exports started";
    public const string CompletedText = "Video save to Media Exports completed";
    public const string SavedText = "Video saved to Selvio Media Exports!";
    public const string FileText = "File: {0}";
    public const string CreateFailedText = "Video file create failed, path: {0}";
    public const string WriteFailedText = "Video recording failed, the file may end early: {0}";
    public const string NothingRecordedText = "Nothing was recorded, no video saved";

    public struct BufferedItemVideo
    {
        public long timestamp;
        public int width, height;
        public ByteBufferItem buf;
    }

    public struct BufferedItemAudio
    {
        public long timestamp;
        public ByteBufferItem buf;
        public FloatBufferItem floatbuf;
        public bool soloWritten;

        public BufferedItemAudio(ByteBufferItem item, long timestamp, bool written)
        {
            buf = item;
            this.timestamp = timestamp;
            soloWritten = written;
        }

        public BufferedItemAudio(FloatBufferItem item, long timestamp, bool written)
        {
            floatbuf = item;
            this.timestamp = timestamp;
            soloWritten = written;
        }
    }

    /// <summary>
    /// One frame's encode: the pixels and the compressor are the ones of its own recording, taken when it was
    /// captured. An item the thread pool runs late, after its recording stopped without waiting for it, would
    /// otherwise read the next recording's compressor and pixels (another size) and encode on that compressor
    /// beside the next recording's own item.
    /// </summary>
    public struct EncodeThreadParams
    {
        public long frameTimeStamp;
        public int width, height;
        public byte[] image;
        public RecordingJpegCompressor encoder;
        public int recordingNumber;
    }

    public static volatile bool recording;
    public static VideoRecorder? instance;

    public string videoExportFilePath = "";
    public MatroskaContainer? matroskaContainer;
    public Thread? writeThread;
    volatile bool _threadRunning;
    public bool threadRunning { get => _threadRunning; set => _threadRunning = value; }
    public readonly ManualResetEvent waitHandle = new(false);
    public readonly List<BufferedItemVideo> videoBuffer = new();
    public readonly List<BufferedItemAudio> farendAudioBuffer = new();
    public readonly List<BufferedItemAudio> nearendAudioBuffer = new();
    volatile bool _encoderBusy;
    public bool encoderBusy { get => _encoderBusy; set => _encoderBusy = value; }
    // Counts the stops: an encode item of a recording that has since stopped neither queues its frame nor clears
    // the busy flag, which belongs to the next recording's item then.
    int _recordingNumber;

    /// <summary>How long a stop waits for the frame being encoded; tests shorten it.</summary>
    internal int encodeWaitMilliseconds = JoinMilliseconds;

    /// <summary>Hands a captured frame's encode to the thread pool; tests hold items back as a busy pool would.</summary>
    internal Action<EncodeThreadParams>? queueEncode;

    /// <summary>The off-screen view port and its camera through which the focused context is recorded (set in the scene).</summary>
    public ViewPort? viewPort;
    public Camera? viewPortCamera;

    public bool unlinkDefaultSessionAudioInput;
    public Texture2D? captureTex;
    public byte[]? inputImage;
    public long lastCaptureTime;
    public bool frameGeneratorInited;
    public int exportWidth = -1, exportHeight = -1;
    public RecordingJpegCompressor? jpegEncoder;
    readonly byte[] opusWorkBuffer = new byte[2048];
    readonly float[] nearSig = new float[OpusFrame];
    readonly float[] farSig = new float[OpusFrame];
    public OpusDecoderHandle? opusDecoderNear, opusDecoderFar;
    public OpusEncoderHandle? opusEncoder, opusFarEncoder;
    BufferedItemAudio near, far;
    long lastMixTimestamp;
    // The local frames' and the played blocks' places on the recording's time line, each kept by its producer.
    readonly AudioTimeline _nearLine = new(), _farLine = new();

    // Guards matroskaContainer's use and _abandonedWriter: the writer is used by the write thread between start
    // and stop and closed by the main thread once that thread has let go of it.
    readonly Lock _writerGate = new();
    volatile Exception? _writeFailure;
    RenderTexture? _target;

    /// <summary>The shared microphone's links; the recorder links the microphone outside calls (set in the scene).</summary>
    public ResourceLinker? audioInputLinks;

    /// <summary>The first write error of the current recording, or null.</summary>
    public Exception? WriteFailure => _writeFailure;

    protected override void OnCreate() => instance = this;

    protected override void OnDeactivate() => StopRecording();

    protected override void OnApplicationQuit() => StopRecording();

    protected override void OnDestroyed()
    {
        StopRecording();
        if (instance == this) instance = null;
    }

    // ------------------------------------------------------------------ toggle, start, stop

    /// <summary>Starts or stops the recording; returns whether one runs now.</summary>
    public bool ToggleRecordingState(bool desired)
    {
        var session = Selvio.wsSesMngr?.currentSession;
        if (session == null)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoSessionText), 5, true);
            return recording;
        }
        if ((session.contextManager?.CurrentContextType ?? ContextType.None) == ContextType.None)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoContentText), 5, true);
            return recording;
        }
        if (recording || !desired)
        {
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(CompletedText), 5, false);
            StopRecording();
            return recording;
        }
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(StartedText), 5, false);
        StartRecording();
        return recording;
    }

    public void StartRecording()
    {
        var manager = Selvio.wsSesMngr;
        var session = manager?.currentSession;
        var resources = session?.sessionResources;
        if (manager == null || session == null || resources == null) return;
        if (resources.IsMediaExportFolderEmpty(true)) return;
        // The desktop needs no storage permission; the folder's own access is checked by creating the file.
        string path;
        try
        {
            path = resources.GetExportMediaFilePath(MediaType.Video) + ".mkv";
        }
        catch (Exception e)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(CreateFailedText, e.Message), 5, false);
            return;
        }
        videoExportFilePath = path;
        if (manager.IsDefaultSession() && audioInputLinks != null)
        {
            audioInputLinks.LinkResource(session, "default");
            unlinkDefaultSessionAudioInput = true;
        }
        try
        {
            matroskaContainer = new MatroskaContainer(path);
        }
        catch (Exception)
        {
            recording = false;
            UndoStart();
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(CreateFailedText, path), 5, false);
            return;
        }
        try
        {
            InitOpus();
            jpegEncoder = new RecordingJpegCompressor();
        }
        catch (Exception e)
        {
            // Nothing was written yet: the file goes again with the codecs and the microphone link.
            recording = false;
            UndoStart();
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(CreateFailedText, path + " (" + e.Message + ")"), 5, false);
            return;
        }
        frameGeneratorInited = false;
        _writeFailure = null;
        near = far = default;
        lastMixTimestamp = 0;
        _nearLine.Reset();
        _farLine.Reset();
        writeThread = new Thread(VideoWriteThread) { Name = "VideoWriteThread", IsBackground = true };
        lastCaptureTime = UnixTime.Milliseconds();
        threadRunning = true;
        writeThread.Start();
        if (viewPort != null) viewPort.Owner.SetActive(true);
        recording = true;
    }

    /// <summary>Releases what a failed start had begun: the writer (which removes its empty file), codecs, microphone link.</summary>
    void UndoStart()
    {
        matroskaContainer?.Close();
        matroskaContainer = null;
        ReleaseCodecs();
        UnlinkMicrophone();
    }

    public void StopRecording()
    {
        bool wasRecording = recording;
        recording = false;
        threadRunning = false;
        waitHandle.Set();
        var thread = writeThread;
        bool joined = thread == null || !thread.IsAlive || thread.Join(JoinMilliseconds);
        var writer = matroskaContainer;
        bool kept = false;
        if (writer != null)
        {
            if (joined)
            {
                lock (_writerGate) writer.Close();
                kept = writer.firstClusterOpened;
            }
            else
            {
                // The thread still writes: it closes the file itself when it lets go.
                lock (_writerGate) _abandonedWriter = writer;
                kept = true;
            }
        }
        var until = Stopwatch.StartNew();
        while (encoderBusy && until.ElapsedMilliseconds < encodeWaitMilliseconds) Thread.Sleep(2);
        if (wasRecording)
        {
            if (_writeFailure != null)
                CoreEventErrorClass.CallCoreEventError(new UserFacingText(WriteFailedText, videoExportFilePath), 5, true);
            else if (!kept)
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(NothingRecordedText), 5, false);
            else
            {
                // Where it went is news, not an error: one notice with the file on its second line.
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(SavedText + "\n" + FileText, videoExportFilePath), 8, false);
            }
        }
        if (!encoderBusy) ReleaseCodecs();
        UnlinkMicrophone();
        matroskaContainer = null;
        writeThread = null;
        captureTex?.Dispose();
        captureTex = null;
        _target?.Dispose();
        _target = null;
        if (viewPort != null && viewPort.HasOwner) viewPort.Owner.SetActive(false);
        DropQueues();
        // An encode still out after the wait belongs to this recording alone from here on.
        Interlocked.Increment(ref _recordingNumber);
        encoderBusy = false;
        inputImage = null;
        lastCaptureTime = 0;
    }

    MatroskaContainer? _abandonedWriter;

    void UnlinkMicrophone()
    {
        if (!unlinkDefaultSessionAudioInput) return;
        unlinkDefaultSessionAudioInput = false;
        audioInputLinks?.UnlinkResource(Selvio.wsSesMngr?.currentSession, "default", false);
    }

    void DropQueues()
    {
        lock (videoBuffer)
        {
            foreach (var v in videoBuffer) v.buf.ReleaseToReuse();
            videoBuffer.Clear();
        }
        lock (nearendAudioBuffer)
        {
            foreach (var a in nearendAudioBuffer) a.buf.ReleaseToReuse();
            nearendAudioBuffer.Clear();
        }
        lock (farendAudioBuffer) farendAudioBuffer.Clear();
    }

    // ------------------------------------------------------------------ codecs

    /// <summary>The local decoder, a spare decoder, and the mix and remote encoders at 16 kHz, 60 ms, 30000 bit/s.</summary>
    public void InitOpus()
    {
        ReleaseCodecs();
        try
        {
            opusDecoderNear = Opus.opus_decoder_create(16000, 1, out int error);
            if (error != Opus.OPUS_OK || opusDecoderNear == null) throw new VideoWriteException("Could not init opus decoder near (videowrite)");
            opusDecoderFar = Opus.opus_decoder_create(16000, 1, out error);
            if (error != Opus.OPUS_OK || opusDecoderFar == null) throw new VideoWriteException("Could not init opus decoder far (videowrite)");
            opusEncoder = CreateEncoder();
            opusFarEncoder = CreateEncoder();
        }
        catch (Exception e) when (e is not VideoWriteException)
        {
            ReleaseCodecs();
            throw new VideoWriteException("Could not init opus encoder (videowrite)", e);
        }
        catch
        {
            ReleaseCodecs();
            throw;
        }
    }

    static OpusEncoderHandle CreateEncoder()
    {
        var encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out int error);
        if (error != Opus.OPUS_OK || encoder == null)
        {
            Opus.opus_encoder_destroy(encoder);
            throw new VideoWriteException("Could not init opus encoder (videowrite)");
        }
        string? failed = null;
        if (Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_MAX_BANDWIDTH, Opus.OPUS_BANDWIDTH_WIDEBAND) != Opus.OPUS_OK) failed = "Could not set opus encoder bw (videowrite)";
        else if (Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS) != Opus.OPUS_OK) failed = "Could not set opus encoder framesize (videowrite)";
        else if (Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_BITRATE, OPUS_BITRATE) != Opus.OPUS_OK) failed = "Could not set opus bitrate (videowrite)";
        if (failed == null) return encoder;
        Opus.opus_encoder_destroy(encoder);
        throw new VideoWriteException(failed);
    }

    void ReleaseCodecs()
    {
        Opus.opus_decoder_destroy(opusDecoderNear);
        Opus.opus_decoder_destroy(opusDecoderFar);
        Opus.opus_encoder_destroy(opusEncoder);
        Opus.opus_encoder_destroy(opusFarEncoder);
        opusDecoderNear = opusDecoderFar = null;
        opusEncoder = opusFarEncoder = null;
        jpegEncoder?.Dispose();
        jpegEncoder = null;
    }

    // ------------------------------------------------------------------ per frame, capture

    protected override void OnUpdate()
    {
        if (!recording) return;
        var manager = Selvio.wsSesMngr;
        if (manager?.currentSession?.contextManager is { } contexts && (contexts.focusedContext?.contextId ?? 0) == 0)
        {
            StopRecording();
            return;
        }
        // A write thread that ended on an error has stopped taking items: the recording ends with its message.
        if (_writeFailure != null)
        {
            StopRecording();
            return;
        }
        if (matroskaContainer != null && writeThread != null && threadRunning) GenerateVideoFrame();
    }

    /// <summary>Captures the focused view on the 50 ms grid, stamped with its slot, and hands it to an encode work item.</summary>
    public void GenerateVideoFrame()
    {
        if (encoderBusy) return;
        long now = UnixTime.Milliseconds();
        if (now - lastCaptureTime < MINPERIOD) return;
        // A frame stands for the latest slot of the 50 ms grid that the clock has reached. Slots a slow loop
        // missed are skipped, not caught up, so the video keeps pace with the clock-stamped sound; and frames
        // stay whole slots apart, so a reader that maps them onto the frame rate it guesses (20/s) finds no two
        // in one slot. Frames stamped with the loop's own jittered clock times often fell 40 ms apart, one
        // slot, which such a reader takes as a picture going back in time.
        lastCaptureTime += (now - lastCaptureTime) / MINPERIOD * MINPERIOD;
        long frameTime = lastCaptureTime;
        var renderer = Selvio.wsSesMngr?.currentSession?.contextManager?.focusedContext?.workspaceRenderer;
        if (viewPort == null || viewPortCamera == null) return;
        if (renderer?.renderTexture == null)
        {
            // A view without a picture records as black, as the screen shows it: a recording whose video
            // track never got a frame is refused by common players.
            if (!frameGeneratorInited) FixSize(BlankWidth, BlankHeight);
            Blank();
        }
        else
        {
            viewPort.workspaceRenderer = renderer;
            viewPort.InitBackgroundMaterial();
            if (!frameGeneratorInited)
                FixSize(renderer.sourceContentWidth > 0 ? renderer.sourceContentWidth : renderer.renderTexture.Width,
                    renderer.sourceContentHeight > 0 ? renderer.sourceContentHeight : renderer.renderTexture.Height);
            viewPort.SetCustomScreenSize(exportWidth, exportHeight);
            if (!Capture(renderer)) return;
        }
        var encoder = jpegEncoder;
        if (encoder == null) return;
        var pixels = captureTex!.Pixels;
        if (inputImage == null || inputImage.Length != pixels.Length) inputImage = new byte[pixels.Length];
        Buffer.BlockCopy(pixels, 0, inputImage, 0, pixels.Length);
        encoderBusy = true;
        var p = new EncodeThreadParams
        {
            frameTimeStamp = frameTime, width = captureTex.Width, height = captureTex.Height, image = inputImage, encoder = encoder,
            recordingNumber = Volatile.Read(ref _recordingNumber),
        };
        if (queueEncode != null) queueEncode(p);
        else ThreadPool.UnsafeQueueUserWorkItem(VideoEncodeThreadFunc, p, false);
    }

    /// <summary>The recording size when it starts on a view without a picture.</summary>
    const int BlankWidth = 640, BlankHeight = 480;

    /// <summary>Fixes the recording size for this recording; Motion-JPEG with 4:2:0 wants even sides.</summary>
    void FixSize(int width, int height)
    {
        exportWidth = Math.Max(2, width & ~1);
        exportHeight = Math.Max(2, height & ~1);
        frameGeneratorInited = true;
    }

    /// <summary>An opaque black frame of the recording size.</summary>
    void Blank()
    {
        EnsureCaptureTexture();
        var pixels = captureTex!.Pixels;
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (0, 0, 0, 255);
    }

    void EnsureCaptureTexture()
    {
        if (captureTex != null && captureTex.Width == exportWidth && captureTex.Height == exportHeight) return;
        captureTex?.Dispose();
        captureTex = new Texture2D(exportWidth, exportHeight, TextureFormat.RGBA32) { Name = "recording frame" };
    }

    /// <summary>Renders the focused context through the view port's camera at the recording size and reads it back.</summary>
    bool Capture(WorkspaceRenderer renderer)
    {
        var port = viewPort!;
        var camera = viewPortCamera!;
        MicrophoneCapture.PollMicrophone();
        port.mainRenderCamera = false;
        port.renderCamera = camera;
        port.editedBackgroundMaterial!.MainTexture = renderer.renderTexture;
        // The view port's placement also sets the renderer's camera order and layer for an own camera; the
        // session's view keeps its own.
        var contextCamera = renderer.viewCamera;
        float depth = contextCamera?.Depth ?? 0;
        int layer = renderer.Owner.Layer;
        port.UpdateCameraData();
        if (contextCamera != null) contextCamera.Depth = depth;
        renderer.Owner.Layer = layer;
        if (_target == null || _target.Width != exportWidth || _target.Height != exportHeight)
        {
            _target?.Dispose();
            _target = new RenderTexture(exportWidth, exportHeight) { Name = "recording" };
        }
        MicrophoneCapture.PollMicrophone();
        camera.TargetTexture = _target;
        camera.Render();
        camera.TargetTexture = null;
        MicrophoneCapture.PollMicrophone();
        EnsureCaptureTexture();
        _target.ReadPixels(captureTex!);
        MicrophoneCapture.PollMicrophone();
        return true;
    }

    internal void VideoEncodeThreadFunc(EncodeThreadParams p)
    {
        try
        {
            // A compressor its recording has disposed since refuses the encode.
            var jpeg = p.encoder.Compress(p.image, p.width, p.height);
            if (p.recordingNumber == Volatile.Read(ref _recordingNumber)) QueueVideo(jpeg, p.frameTimeStamp, p.width, p.height);
            else jpeg.ReleaseToReuse();
        }
        catch (Exception)
        {
            // The frame is lost; the next one is captured on the grid.
        }
        finally
        {
            if (p.recordingNumber == Volatile.Read(ref _recordingNumber)) encoderBusy = false;
        }
    }

    // ------------------------------------------------------------------ queues

    public void QueueVideo(ByteBufferItem image, long timestamp, int width, int height)
    {
        if (matroskaContainer != null && writeThread != null && threadRunning)
            lock (videoBuffer) videoBuffer.Add(new BufferedItemVideo { timestamp = timestamp, width = width, height = height, buf = image });
        else image.ReleaseToReuse();
        waitHandle.Set();
    }

    /// <summary>One encoded local 60 ms frame (voice encoder's thread); the recorder owns the buffer.</summary>
    public void QueueNearEndAudio(ByteBufferItem frame, long timestamp)
    {
        if (matroskaContainer != null && writeThread != null && threadRunning)
        {
            timestamp = _nearLine.Place(timestamp);
            lock (nearendAudioBuffer) nearendAudioBuffer.Add(new BufferedItemAudio(frame, timestamp, false));
        }
        else frame.ReleaseToReuse();
        waitHandle.Set();
    }

    /// <summary>One played block of 960 remote samples (audio output's thread); the recorder owns the array.</summary>
    public void QueueFarEndAudio(FloatBufferItem samples, long timestamp)
    {
        if (matroskaContainer != null && writeThread != null && threadRunning)
        {
            // The output hands over every block it played since its last pass with one stamp.
            timestamp = _farLine.Place(timestamp);
            lock (farendAudioBuffer) farendAudioBuffer.Add(new BufferedItemAudio(samples, timestamp, false));
        }
        waitHandle.Set();
    }

    // ------------------------------------------------------------------ write thread

    void VideoWriteThread()
    {
        try
        {
            while (threadRunning)
            {
                waitHandle.WaitOne();
                waitHandle.Reset();
                lock (_writerGate)
                {
                    var writer = matroskaContainer;
                    if (writer == null || _abandonedWriter != null) break;
                    WritePass(writer);
                }
            }
            // A stop can come while a pass is under way, after the last frames were queued: they are written
            // before the thread lets go, so a recording keeps everything captured up to its stop.
            lock (_writerGate)
            {
                var writer = matroskaContainer;
                if (writer != null && _abandonedWriter == null && _writeFailure == null) WritePass(writer);
            }
        }
        catch (Exception e)
        {
            // The queues stop taking items; the main thread ends the recording and reports it.
            _writeFailure = e;
            threadRunning = false;
            Debug.LogWarning("recording write failed: " + e.Message);
        }
        finally
        {
            lock (_writerGate)
            {
                _abandonedWriter?.Close();
                _abandonedWriter = null;
            }
        }
    }

    /// <summary>One pass of the write thread: the video queue, the local frames, then the mix.</summary>
    internal void WritePass(MatroskaContainer writer)
    {
        CheckVideoWrites(writer);
        CheckNearEndAudioWrites(writer);
        CheckMixAudio(writer);
        writer.Flush();
    }

    void CheckVideoWrites(MatroskaContainer writer)
    {
        while (true)
        {
            BufferedItemVideo item;
            lock (videoBuffer)
            {
                if (videoBuffer.Count == 0) return;
                item = videoBuffer[0];
                videoBuffer.RemoveAt(0);
            }
            try
            {
                writer.WriteVideoFrame(item.buf, item.width, item.height, item.timestamp);
            }
            finally
            {
                item.buf.ReleaseToReuse();
            }
        }
    }

    void CheckNearEndAudioWrites(MatroskaContainer writer)
    {
        for (int i = 0; ; i++)
        {
            BufferedItemAudio item;
            lock (nearendAudioBuffer)
            {
                if (i >= nearendAudioBuffer.Count) return;
                item = nearendAudioBuffer[i];
                if (item.soloWritten) continue;
                item.soloWritten = true;
                nearendAudioBuffer[i] = item;
            }
            writer.WriteAudioFrame(item.buf, (int)OpusTrackIdentifier.NEAREND, item.timestamp);
        }
    }

    /// <summary>Pairs local frames with the nearest remote block, or with silence once the other side is late.</summary>
    void CheckMixAudio(MatroskaContainer writer)
    {
        while (true)
        {
            BufferedItemAudio? local = null, remote = null;
            long stamp;
            lock (farendAudioBuffer)
            {
                lock (nearendAudioBuffer)
                {
                    if (nearendAudioBuffer.Count == 0)
                    {
                        if (farendAudioBuffer.Count == 0 || farendAudioBuffer[0].timestamp - near.timestamp < 131) return;
                        far = farendAudioBuffer[0];
                        farendAudioBuffer.RemoveAt(0);
                        remote = far;
                        stamp = far.timestamp;
                    }
                    else
                    {
                        if (!nearendAudioBuffer[0].soloWritten) return;
                        near = nearendAudioBuffer[0];
                        if (farendAudioBuffer.Count == 0)
                        {
                            // 201 ms without remote audio, measured by the newest local frame: the head alone
                            // would wait for ever once the remote audio stopped within 201 ms of it.
                            long newest = Math.Max(near.timestamp, nearendAudioBuffer[^1].timestamp);
                            if (newest - far.timestamp < 201) return;
                        }
                        else if (farendAudioBuffer[0].timestamp - near.timestamp >= 131)
                        {
                            // The played audio begins well after this frame (it started late, or the write thread
                            // ran late and sees both queues long): the frame goes with silence, as the nearest
                            // block would pair it with sound played that much later.
                        }
                        else
                        {
                            int best = 0;
                            uint bestDiff = uint.MaxValue;
                            for (int i = 0; i < farendAudioBuffer.Count; i++)
                            {
                                uint diff = (uint)Math.Abs((long)unchecked((int)(farendAudioBuffer[i].timestamp - near.timestamp)));
                                if (diff < bestDiff)
                                {
                                    bestDiff = diff;
                                    best = i;
                                }
                            }
                            far = farendAudioBuffer[best];
                            farendAudioBuffer.RemoveRange(0, best + 1);
                            remote = far;
                        }
                        nearendAudioBuffer.RemoveAt(0);
                        local = near;
                        stamp = near.timestamp;
                    }
                }
            }
            Mix(writer, local, remote, stamp);
        }
    }

    void Mix(MatroskaContainer writer, BufferedItemAudio? local, BufferedItemAudio? remote, long stamp)
    {
        // Frames paired by the local time and frames of remote audio alone may come out of order; a track's
        // 60 ms frames follow one another, so a frame never starts before the previous one ends.
        if (lastMixTimestamp != 0 && stamp < lastMixTimestamp + OPUSTIMEINMS) stamp = lastMixTimestamp + OPUSTIMEINMS;
        lastMixTimestamp = stamp;
        try
        {
            if (local is { buf.buffer: { } frame } l && opusDecoderNear != null)
            {
                int n = Opus.opus_decode_float(opusDecoderNear, frame, l.buf.dataLen, nearSig, OpusFrame, 0);
                if (n < OpusFrame) Array.Clear(nearSig, Math.Max(0, n), OpusFrame - Math.Max(0, n));
            }
            else Array.Clear(nearSig);
            if (remote is { floatbuf.buffer: { } samples }) Array.Copy(samples, farSig, Math.Min(OpusFrame, samples.Length));
            else Array.Clear(farSig);
            for (int i = 0; i < OpusFrame; i++) nearSig[i] = (nearSig[i] + farSig[i]) * 0.5f;
            int size = Opus.opus_encode_float(opusEncoder!, nearSig, OpusFrame, opusWorkBuffer, opusWorkBuffer.Length);
            if (size > 0) writer.WriteAudioFrame(opusWorkBuffer, size, (int)OpusTrackIdentifier.MIX, stamp);
            size = Opus.opus_encode_float(opusFarEncoder!, farSig, OpusFrame, opusWorkBuffer, opusWorkBuffer.Length);
            if (size > 0) writer.WriteAudioFrame(opusWorkBuffer, size, (int)OpusTrackIdentifier.FAREND, stamp);
        }
        finally
        {
            if (local is { } used) used.buf.ReleaseToReuse();
        }
    }
}
