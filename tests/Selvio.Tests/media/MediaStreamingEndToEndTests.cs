/*
 * Runs the image, scene and voice channels of two devices in one process against a real DevServer
 * and checks what arrives, from pixels and log lines to stream states. For each test xUnit makes a
 * new instance, and InitializeAsync starts a server and a MediaCallHarness on it. A typical test
 * adds Set channels to the sender and Get channels to the receiver, lets OpenStreams open their
 * streams, sends, and polls with WaitFor. Cookies, device id, server address and time-outs are
 * process-wide, so they must be set before the step that reads them. Two private forwarders sit
 * between client and server to count TLS records or delay connections.
 */
using Engine;
using QOV;
using SelvioTests.transport;
using Workspace;
using SelvioDevServer.Faults;

namespace SelvioTests.media;

/// <summary>A call's media over loopback HTTPS through the DevServer relay, from device A to device B.</summary>
public class MediaStreamingEndToEndTests : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private MediaCallHarness _call = null!;

    public async Task InitializeAsync()
    {
        // The server comes first, because the harness builds the process-wide binary path from its
        // base address.
        await _server.InitializeAsync();
        _call = new MediaCallHarness(_server);
    }

    public async Task DisposeAsync()
    {
        // The harness stops the streams while their server still runs. The two statics after it
        // are not among those the harness clears, and a later test would find this test's
        // components through them.
        _call.Dispose();
        Selvio.wsSesMngr = null;
        Utilities.instance = null;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Gives the channel a pooled copy, so the test can send the same array again or compare
    /// lengths with it afterwards.
    /// </summary>
    private static ByteBufferItem Pooled(byte[] bytes) => ByteBufferPool.CreateCopyOf(bytes);

    /// <summary>
    /// Follows one item of each kind from A to B. The order matters: the image is logged while this
    /// process counts as a viewer, the scene packet after it has become the provider, and the voice
    /// frames come once the log settings are gone.
    /// </summary>
    [Fact]
    public void Images_scene_packets_and_voice_frames_from_A_arrive_at_B()
    {
        var setImage = _call.A.Add<SetImage>();
        var setScene = _call.A.Add<SetScene>();
        var setVoice = _call.A.Add<SetVoice>();
        _call.A.Resources.networkControl = _call.A.Resources.Owner.AddComponent<NetworkControl>();
        var getImage = _call.B.Add<GetImage>();
        var getScene = _call.B.Add<GetScene>();
        var getVoice = _call.B.Add<GetVoice>();
        getVoice.decoder = new AudioDecoder();
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        // Reports the JPEG service's own problem text at once, instead of a wait for a picture
        // that times out later without a reason.
        Assert.True(ImageEncoderDecoder.Problem == null, ImageEncoderDecoder.Problem);
        var sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        sessions.currentSession = _call.B.Session;
        // The viewer's benchmark logs, each counter just before its window opens.
        var logs = Path.Combine(Path.GetTempPath(), "selvio-bench-" + Guid.NewGuid().ToString("N"));
        // The folder carries a fresh GUID, so lines of an earlier or parallel run cannot get into
        // the files, which are expected to hold exactly one line.
        Directory.CreateDirectory(logs);
        var settings = new SceneObject("settings").AddComponent<Settings>();
        (settings.benchmarkNetworkLogs, settings.enableLogFile) = (true, true);
        settings.benchmarkGetImageLogPath = Path.Combine(logs, "getimage.log");
        settings.benchmarkGetControlLogPath = Path.Combine(logs, "getcontrol.log");
        settings.benchmarkSetControlLogPath = Path.Combine(logs, "setcontrol.log");
        (settings.getImageLoggerEntries, settings.getControlLoggerEntries, settings.setControlLoggerEntries) = (110, 10, 10);

        var relay = _server.Server.Streaming.Relay;
        // Waits for both ends of each type: the relay must hold an open download for B and A must
        // have an upload ready for data. A message sent earlier could find no stream of B to go
        // to.
        Assert.True(_call.OpenStreams(new GetSetBase[] { setImage, setScene, setVoice }, new GetSetBase[] { getImage, getScene, getVoice }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceB) > 0 &&
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceB) > 0 &&
            relay.OpenCount(MediaCallHarness.Sid, "voice", MediaCallHarness.DeviceB) > 0 &&
            MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Image) > 0 &&
            MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Scene) > 0 &&
            MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Sound) > 0));

        // A real JPEG of a colour B can recognise after decoding.
        var rgba = new byte[64 * 48 * 4];
        // Fills all 64 x 48 pixels with red 200, green 30, blue 40 and full alpha.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 30, 40, 255);
        var jpeg = TurboJpeg.EncodeRgba(rgba, 64, 48, 90);
        // Taken at a known time, which travels in the frame's metadata.
        const long taken = 1767225600123;
        setImage.SetImageData(Pooled(jpeg), default, 2, new BackgroundMetadata(90, true, new CameraPose(0), 2) { captureTime = taken });
        // No frame loop runs in this test, so the wait itself calls CheckVideoDecoderFinished,
        // through which a finished decode gets on show.
        Assert.True(MediaCallHarness.WaitFor(() => { getImage.CheckVideoDecoderFinished(); return getImage.framesShown > 0; }));
        var texture = (Engine.Rendering.Texture2D)_call.B.Context.backgroundDisplayManager.shownTexture!;
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        // JPEG at quality 90 is lossy, so red 200 and green 30 are each given 15 either way.
        Assert.InRange(texture.Pixels[0], 185, 215);
        Assert.InRange(texture.Pixels[1], 15, 45);
        Assert.Equal(2, _call.B.Context.currentFrameNumber); // a new context shows frame 1 as "none yet"
        var shown = _call.B.Context.backgroundDisplayManager.currentlyVisibleImageMetadata!;
        Assert.Equal((90, true, (long?)taken), (shown.deviceOrientation, shown.verticalFlip, shown.captureTime));
        Assert.Equal("GetImage", _call.B.Context.backgroundDisplayManager.lastSource);

        // From here this device provides the view: its uploads are logged, no longer the downloads.
        // A's stamp (and its pen) arrives as A's participant in B's copy of the context's scene.
        InitializationManager._deviceId = MediaCallHarness.DeviceA;
        _call.B.Session.contextManager!.m_contextProviderDeviceid = MediaCallHarness.DeviceA;
        _call.A.Context.scene!.localParticipant.AddSymbol(0);
        SceneManager._sceneUpdateNeeded = true;
        setScene.FrameStep();
        // The packet must lie in B's pool before the id changes, as the next steps act for B and
        // CheckMediaPool applies only what has arrived.
        Assert.True(MediaCallHarness.WaitFor(() => getScene.mediaPool!.Count > 0));
        InitializationManager._deviceId = MediaCallHarness.DeviceB; // B applies it as itself
        getScene.CheckMediaPool();
        // The two symbols are the stamp and the pen added above.
        Assert.Equal(2, _call.B.Context.scene!.GetParticipant(MediaCallHarness.DeviceA)?.symbols.Count);
        InitializationManager._deviceId = MediaCallHarness.DeviceA;

        // Image line: frame, local time, size, stream, four figures; the marker stands alone after the first field.
        var imageLine = File.ReadAllLines(settings.benchmarkGetImageLogPath).Single();
        // Single fails on a second line as well as on none, so the one frame must have been logged
        // exactly once.
        Assert.StartsWith("2, ", imageLine);
        var imageFields = imageLine.Split(", ");
        Assert.Equal(8, imageFields.Length);
        Assert.True(int.Parse(imageFields[2].Trim()) > jpeg.Length); // the context record around the JPEG
        // The scene packet was received while this device counted as the provider, so no download
        // line may exist, not even an empty file.
        Assert.False(File.Exists(settings.benchmarkGetControlLogPath));
        // Scene upload line: frame, local time, message size; a blank follows only the second field's marker.
        var sceneLine = File.ReadAllLines(settings.benchmarkSetControlLogPath).Single();
        var sceneFields = sceneLine.Split(", ");
        Assert.Equal(3, sceneFields.Length);
        // Splitting at comma and blank leaves a leading blank only where two blanks follow the
        // comma. That shows which of the fields has the marker before it.
        Assert.StartsWith(" ", sceneFields[2]);
        Assert.False(sceneFields[1].StartsWith(' '));
        // Drops the settings before their folder is deleted, so nothing that follows finds log
        // paths into a missing folder.
        Settings.instance = null;
        InitializationManager._deviceId = 0;
        Directory.Delete(logs, true);

        // Voice frames are numbered from the login time stamp; the decoder keeps the five as they come.
        long now = UnixTime.Milliseconds();
        // Login stamp and first frame number get the same value, so the numbering starts level
        // with the login; the time stamps then advance by 20 a frame.
        LoginManager._loginServerTimeStamp = now;
        _call.A.Session.voiceFrameNumber = now;
        var encoded = new byte[255];
        for (int frame = 0; frame < 5; frame++)
        {
            // The configuration takes the top five bits of the byte: frame 0 gives 1 << 3 = 8 and
            // frame 4 gives 5 << 3 = 40. The low three bits stay zero, which means mono and one
            // frame.
            encoded[0] = (byte)((frame + 1) << 3); // an Opus TOC byte of a one-frame packet: configurations 1 to 5
            setVoice.SendAudioData(40, encoded, now + frame * 20);
        }
        Assert.True(MediaCallHarness.WaitFor(() => getVoice.decoder.StoredCount == 5));
        // The stamp is static and the harness does not reset it, so the test does.
        LoginManager._loginServerTimeStamp = 0;
    }

    /// <summary>
    /// Checks two things about one picture: that it arrives undamaged, and that the client's many
    /// small writes leave as few large TLS records. The second can be seen only from outside the
    /// client, hence the forwarder.
    /// </summary>
    [Fact]
    public void A_large_picture_reaches_the_relay_in_full_sized_encrypted_records_and_arrives_whole()
    {
        // Every stream goes through a forwarder that counts the TLS records the clients send.
        var server = new Uri(InitializationManager._binaryPath!);
        using var records = new RecordCountingForwarder(server.Port);
        // Only the port changes; the path stays as the harness set it. This must precede
        // OpenStreams, since streams opened before it would bypass the counter. The trailing slash
        // goes because the channels append their own.
        InitializationManager._binaryPath = new UriBuilder(server) { Port = records.Port }.Uri.ToString().TrimEnd('/');
        var setImage = _call.A.Add<SetImage>();
        var getImage = _call.B.Add<GetImage>();
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { setImage }, new GetSetBase[] { getImage }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceB) > 0 && MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Image) > 0));

        // Noise, so the picture stays large, above a red band that is coded last: a byte lost or moved on
        // the way spoils the band.
        const int width = 560, height = 400, band = 16;
        var rgba = new byte[width * height * 4];
        new Random(45).NextBytes(rgba);
        // The band covers rows 384 to 399, so filling starts at byte 384 * 560 * 4 = 860,160 of
        // 896,000.
        for (int i = (height - band) * width * 4; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 30, 40, 255);
        var jpeg = TurboJpeg.EncodeRgba(rgba, width, height, 90);
        // Guards the test's own premise: a picture that compressed too well would fit into a few
        // records whatever the client did.
        Assert.InRange(jpeg.Length, 150_000, 250_000);
        // Taken once the streams are open, so that subtracting it removes the handshakes and
        // whatever else was sent during opening.
        var before = records.Counts();

        setImage.SetImageData(Pooled(jpeg), default, 2, new BackgroundMetadata(0, false, new CameraPose(0), 2));
        Assert.True(MediaCallHarness.WaitFor(() => { getImage.CheckVideoDecoderFinished(); return getImage.framesShown > 0; }));
        var texture = (Engine.Rendering.Texture2D)_call.B.Context.backgroundDisplayManager.shownTexture!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Row 392, column 280: the red byte in the middle of the band, away from the noise at its
        // upper edge.
        Assert.InRange(texture.Pixels[((height - band / 2) * width + width / 2) * 4], 185, 215); // amid the band
        // Counted from the end of the RGBA data, ^3 is the green byte of the last pixel.
        Assert.InRange(texture.Pixels[^3], 15, 45);                                             // its last pixel

        // The upload writes the picture as 1300 bytes and then 4000-byte chunks, some 60 writes; the
        // encryption takes them as one and cuts records of up to 16 KB (the request head rides along).
        var carried = records.Counts().Select(c => before.TryGetValue(c.Key, out var b) ? (c.Value.Bytes - b.Bytes, c.Value.Records - b.Records) : c.Value)
            .MaxBy(c => c.Item1);
        // The busiest connection is taken as the picture's. Its bytes include the TLS overhead, so
        // they can exceed the JPEG's length but not fall below it.
        Assert.True(carried.Item1 >= jpeg.Length, "no connection carried the picture");
        // For a JPEG of 200,000 bytes the limit is 12 + 3 = 15 records. One record for each write
        // would come to about 51: the first 1300 bytes and fifty chunks.
        Assert.InRange(carried.Item2, 1, jpeg.Length / 16384 + 3);
    }

    /// <summary>
    /// Shows that dropping a picture for a slow receiver does not touch the bytes another receiver
    /// is still being sent. Streamers are built directly here, without channels, so the test
    /// controls when C's callbacks return.
    /// </summary>
    [Fact]
    public void Pictures_to_two_receivers_arrive_whole_at_each_while_one_falls_behind_and_loses_the_oldest()
    {
        // A third participant, C, whose streams stop reading for a while: the relay's queues for C fill and drop
        // their oldest pictures while the same pictures, in the same arrays, are still on their way to B.
        const long deviceC = 303;
        _call.Participants.AddDevice("C-session", deviceC);
        _call.Participants.Join(MediaCallHarness.Sid, deviceC);
        var streaming = _server.Server.Streaming;
        streaming.DownloadQueueLimit = 4;
        const int streams = 3, bursts = 8, burst = 8;
        // Size and bytes follow from the frame number alone, so a receiver can rebuild what it
        // should have got. Frame 1 has 2,000 + 26,111 = 28,111 bytes and frame 10 has 2,000 +
        // 21,110 = 23,110; the sizes stay below 242,000.
        static byte[] Content(long frame)
        {
            var bytes = new byte[2_000 + (int)(frame * 26_111 % 240_000)];
            new Random((int)frame).NextBytes(bytes);
            return bytes;
        }
        var atB = new System.Collections.Concurrent.ConcurrentDictionary<long, bool>();
        var atC = new System.Collections.Concurrent.ConcurrentDictionary<long, bool>();
        using var cReads = new ManualResetEventSlim(false);
        int twice = 0;
        // Makes the callback for one receiver's streams. The comparison comes before
        // ReleaseToReuse, since the buffer may be refilled after that, and it covers only Length
        // bytes because the buffer can be longer. A frame that is already in the dictionary counts
        // as delivered twice.
        HTTPDownloadStreamer.PayloadMediaDelegate Receiver(System.Collections.Concurrent.ConcurrentDictionary<long, bool> arrived, ManualResetEventSlim? gate) =>
            (payload, device, _, frame, _, _) =>
            {
                // Holds C's stream inside its callback, so it reads nothing more until the gate
                // opens; B has no gate.
                gate?.Wait();
                bool whole = device == MediaCallHarness.DeviceA && payload.buffer.AsSpan(0, payload.Length).SequenceEqual(Content(frame));
                payload.ReleaseToReuse();
                if (!arrived.TryAdd(frame, whole)) Interlocked.Increment(ref twice);
            };
        string Url(string direction) => InitializationManager._binaryPath + "/" + direction + "?streamtype=image&sid=" + MediaCallHarness.Sid;
        // 64 places for 8 bursts of 8 frames: even if no upload ran, the sending pool would not
        // drop a frame, so a loss cannot come from the sender.
        var pool = new MediaPool<PayloadMedia>(64, "ImageUpload");
        var streamers = new List<HTTPStreamerBase>();
        foreach (var (cookie, arrived, gate) in new[] { ("B-session", atB, (ManualResetEventSlim?)null), ("C-session", atC, cReads) })
        {
            // The cookies are set before a device's streamers are constructed. Start comes later
            // for all of them together, when A's cookies are in force, so the constructor is where
            // a streamer must get its identity.
            MediaCallHarness.UseCookies(cookie);
            for (int i = 0; i < streams; i++)
                streamers.Add(new HTTPDownloadStreamer(Receiver(arrived, gate), Url("downstream"), HttpStreamPayloadTypes.Image, streams, 0, 0, 262144));
        }
        MediaCallHarness.UseCookies("A-session");
        for (int i = 0; i < streams; i++)
            streamers.Add(new HTTPUploadStreamer(pool, Url("upstream"), HttpStreamPayloadTypes.Image, streams, 0, 0, 100_000, 262144));
        try
        {
            streamers.ForEach(s => s.Start());
            Assert.True(MediaCallHarness.WaitFor(() => streamers.All(s => s.streamReadyForData) &&
                streaming.Relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceB) == streams &&
                streaming.Relay.OpenCount(MediaCallHarness.Sid, "image", deviceC) == streams));

            // Bursts that the upload streams write at once; B's three streams take each burst without a drop.
            long frame = 0;
            for (int b = 0; b < bursts; b++)
            {
                for (int i = 0; i < burst; i++)
                {
                    var payload = ByteBufferPool.CreateCopyOf(Content(++frame));
                    pool.Enqueue(new PayloadMedia(ref payload, MediaCallHarness.DeviceA, 9, frame, UnixTime.Milliseconds(), 1));
                }
                long sent = frame;
                // Waiting for B after each burst keeps B's backlog to one burst, while C's grows
                // over all eight.
                Assert.True(MediaCallHarness.WaitFor(() => atB.Count == sent), "B has " + atB.Count + " of " + sent);
            }
            // C starts reading only when all 64 frames have reached B, by which time the relay has
            // had to drop for C.
            cReads.Set();
            // C's streams must still be open after the backlog: falling behind costs pictures, not
            // the connection.
            Assert.True(MediaCallHarness.WaitFor(() => streaming.Relay.OpenCount(MediaCallHarness.Sid, "image", deviceC) == streams &&
                streaming.MessagesRelayed == frame && atC.Count > 0));

            Assert.Equal(0, Volatile.Read(ref twice));
            // B must have frames 1 to 64 without a gap. For C only the wholeness of what arrived
            // is checked, since how many get through depends on timing.
            Assert.Equal(Enumerable.Range(1, (int)frame).Select(f => (long)f), atB.Keys.Order());
            Assert.All(atB, a => Assert.True(a.Value, "frame " + a.Key + " reached B spoiled"));
            Assert.All(atC, a => Assert.True(a.Value, "frame " + a.Key + " reached C spoiled"));
        }
        finally
        {
            // Opens the gate also when an assertion has failed; otherwise C's callbacks would stay
            // blocked while their streams are being stopped.
            cReads.Set();
            streamers.ForEach(s => s.Stop());
        }
    }

    /// <summary>
    /// Forwards loopback connections to a port and counts, connection by connection, the bytes and the TLS
    /// application-data records sent to it.
    /// </summary>
    private sealed class RecordCountingForwarder : IDisposable
    {
        public sealed class Connection
        {
            public long Bytes, Records;
        }

        /// <summary>
        /// Port 0 lets the system pick a free one, so Port has a usable value only after the
        /// constructor has started the listener.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Connection> _connections = new();

        public RecordCountingForwarder(int target)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var counted = new Connection();
                    // Registered before any byte is copied, so a connection is in the list by the
                    // time it has something to count.
                    lock (_connections) _connections.Add(counted);
                    _ = Task.Run(async () =>
                    {
                        using var near = client;
                        using var far = new System.Net.Sockets.TcpClient();
                        await far.ConnectAsync(System.Net.IPAddress.Loopback, target, _stop.Token);
                        var up = CountAndCopy(near.GetStream(), far.GetStream(), counted);
                        var down = far.GetStream().CopyToAsync(near.GetStream(), _stop.Token);
                        // When either direction ends, the method returns and disposes both
                        // sockets, which also ends the copy in the other direction.
                        await Task.WhenAny(up, down);
                    });
                }
            });
        }

        public int Port => ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>Each connection's bytes and records so far.</summary>
        public Dictionary<Connection, (long Bytes, long Records)> Counts()
        {
            // The lock keeps the accept loop from adding to the list during the walk; the counters
            // are read with Interlocked because the copying tasks change them meanwhile.
            lock (_connections) return _connections.ToDictionary(c => c, c => (Interlocked.Read(ref c.Bytes), Interlocked.Read(ref c.Records)));
        }

        /// <summary>
        /// Parses the client's bytes as TLS records while passing them on unchanged. A read can end
        /// inside a header or a body, so head, headFill and bodyLeft live outside the read loop and
        /// carry the position over to the next read.
        /// </summary>
        private async Task CountAndCopy(Stream from, Stream to, Connection counted)
        {
            var buffer = new byte[65536];
            var head = new byte[5];
            int headFill = 0, bodyLeft = 0;
            int read;
            while ((read = await from.ReadAsync(buffer, _stop.Token)) > 0)
            {
                for (int i = 0; i < read;)
                {
                    if (bodyLeft > 0)
                    {
                        int take = Math.Min(bodyLeft, read - i);
                        bodyLeft -= take;
                        i += take;
                        continue;
                    }
                    head[headFill++] = buffer[i++];
                    if (headFill < head.Length) continue;
                    headFill = 0;
                    // Bytes 3 and 4 of the header hold the body length, high byte first: 0x40 and
                    // 0x11 give 16,401. The body is then skipped without being looked at.
                    bodyLeft = (head[3] << 8) | head[4];
                    // Type 0x17 is application data. Records of other types add to Bytes but not
                    // to Records.
                    if (head[0] == 0x17) Interlocked.Increment(ref counted.Records);
                }
                // Counted before the bytes are forwarded, so once the receiver has the picture the
                // counters already include it.
                Interlocked.Add(ref counted.Bytes, read);
                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// Here the roles are swapped: B sends and A views. Both know context 555 as A's, so B's frame
    /// for it comes from a device that does not provide it.
    /// </summary>
    [Fact]
    public void A_frame_is_shown_only_when_its_sender_provides_the_context()
    {
        var setImage = _call.B.Add<SetImage>();
        var getImage = _call.A.Add<GetImage>();
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { getImage }, new GetSetBase[] { setImage }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "image", MediaCallHarness.DeviceA) > 0 && MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Image) > 0));
        var jpeg = TurboJpeg.EncodeRgba(new byte[16 * 16 * 4], 16, 16, 90);

        // B sends a frame for A's own view (context 555 belongs to A): A does not show it.
        setImage.SetImageData(Pooled(jpeg), default, 5, new BackgroundMetadata(0, false, new CameraPose(0), 5));
        // The frame should not appear, so this waits out the full two seconds; the unchanged frame
        // number 1 then confirms that nothing was taken over.
        Assert.False(MediaCallHarness.WaitFor(() => { getImage.CheckVideoDecoderFinished(); return getImage.framesShown > 0; }, 2));
        Assert.Equal(1, _call.A.Context.currentFrameNumber);

        // B's own view, focused on A, shows B's frames.
        const long bView = 556;
        // The new context must exist on both sides with B as its provider: A views and focuses it,
        // B shares and selects it. The channels stay the same, so only the ownership differs from
        // the first attempt.
        _call.A.Session.contextManager!.FindOrCreateContext(bView, MediaCallHarness.DeviceB, ContextType.Camera, 0, ContextMode.Viewing);
        _call.A.Session.contextManager.FocusContext(bView);
        _call.B.Session.contextManager!.FindOrCreateContext(bView, MediaCallHarness.DeviceB, ContextType.Camera, 0, ContextMode.Sharing);
        _call.B.Session.contextManager.selectedContextId = bView;
        setImage.firstFrame = true; // past the send-rate gate at once
        setImage.SetImageData(Pooled(jpeg), default, 6, new BackgroundMetadata(0, false, new CameraPose(0), 6));
        Assert.True(MediaCallHarness.WaitFor(() => { getImage.CheckVideoDecoderFinished(); return getImage.framesShown > 0; }));
        Assert.Equal(6, _call.A.Session.contextManager.FindContext(bView)!.currentFrameNumber);
    }

    /// <summary>
    /// Takes away one condition at a time while the others that matter are in place, and expects no
    /// streamer. Then the server's own refusals are checked, and last the case in which all is in
    /// order.
    /// </summary>
    [Fact]
    public void Streams_open_only_with_both_cookies_a_heartbeat_and_a_session()
    {
        var getScene = _call.B.Add<GetScene>();
        var streaming = _server.Server.Streaming;

        MediaCallHarness.UseCookies("");
        getScene.MaintainStreamerCount();
        Assert.Equal(0, getScene.GetCount_StreamerThreadsForType());

        GetSetBase.IsReceivingHeartBeat = () => false;
        MediaCallHarness.UseCookies("B-session");
        getScene.MaintainStreamerCount();
        Assert.Equal(0, getScene.GetCount_StreamerThreadsForType());
        GetSetBase.IsReceivingHeartBeat = () => true;

        _call.B.Session.sessionid = 0;
        getScene.MaintainStreamerCount();
        Assert.Equal(0, getScene.GetCount_StreamerThreadsForType());
        // The session id goes back before the refusals, so that from here on only the cookies
        // decide.
        _call.B.Session.sessionid = MediaCallHarness.Sid;

        // The server refuses a device it does not know and a device outside the session.
        _call.Participants.AddDevice("C-session", 303);
        // The first cookie belongs to no device; the second belongs to one that was added but has
        // not joined the session.
        foreach (var cookie in new[] { "unknown", "C-session" })
        {
            MediaCallHarness.UseCookies(cookie);
            var refused = new HTTPDownloadStreamer(new MediaPool<PayloadMedia>(1, "x"), InitializationManager._binaryPath + "/downstream?streamtype=scene&sid=77", HttpStreamPayloadTypes.Scene);
            refused.Start();
            Assert.True(MediaCallHarness.WaitFor(() => refused.StreamState == HttpStreamStates.Closed));
        }
        // Refused requests do not count as opened downloads, so the final wait can look for
        // exactly one.
        Assert.Equal(0, streaming.DownloadsOpened);

        // The start that found no cookies still costs its cool-down; then the stream opens.
        MediaCallHarness.UseCookies("B-session");
        Assert.True(MediaCallHarness.WaitFor(() => { getScene.MaintainStreamerCount(); return streaming.DownloadsOpened == 1; }));
    }

    /// <summary>
    /// The first half shows that keep-alives count as reading, the second that their absence ends a
    /// stream and that its successor passes on its id. The shortened time-out and watchdog period
    /// are put back by the harness's Dispose.
    /// </summary>
    [Fact]
    public void A_quiet_stream_ends_at_its_read_time_out_and_its_replacement_names_it()
    {
        // Set before the channel opens a stream. The watchdog looks every 50 ms, well within the
        // 400 ms limit, so an overdue stream is noticed soon.
        HTTPStreamerBase.DefaultReadWriteTimeoutMs = 400;
        StreamWatchdog.PeriodMs = 50;
        var streaming = _server.Server.Streaming;
        var getScene = _call.B.Add<GetScene>();
        MediaCallHarness.UseCookies("B-session");

        // Keep-alives keep a stream alive past its read time-out ...
        streaming.KeepAliveInterval = TimeSpan.FromMilliseconds(100);
        getScene.MaintainStreamerCount();
        var kept = getScene.streamer!;
        Assert.True(MediaCallHarness.WaitFor(() => kept.StreamState == HttpStreamStates.Open && kept.streamReadyForData));
        // 1200 ms is three times the read time-out and leaves room for about twelve keep-alives.
        RealTime.Pass(1200, "a span longer than the stream's read time-out, which only the keep-alives bridge");
        Assert.Equal(HttpStreamStates.Open, kept.StreamState);
        kept.Stop();
        Assert.True(MediaCallHarness.WaitFor(() => kept.StreamState == HttpStreamStates.Closed));
        // A stopped stream leaves its id behind for its successor. This has to be cleared, or the
        // next stream would name it and the check for 0 below would fail.
        Assert.Contains(kept.StreamId, getScene.PendingReplacementIds());
        getScene.HandlePause(false); // forget it: the next stream is a fresh one

        // ... and without them the stream ends by itself, and the next one names it for replacement.
        streaming.KeepAliveInterval = TimeSpan.FromHours(1);
        GetSetBase.ResetCleanupClock();
        Assert.True(MediaCallHarness.WaitFor(() => { getScene.MaintainStreamerCount(); return getScene.streamer != kept; }));
        var quiet = getScene.streamer!;
        // 0 means there is no predecessor. The ampersand closes the number, so a longer id that
        // begins with the same digits cannot match.
        Assert.Contains("streamidtoreplace=0&", quiet.EndpointURI);
        Assert.True(MediaCallHarness.WaitFor(() => quiet.StreamState == HttpStreamStates.Closed, 5));
        // The closed stream is replaced only by MaintainStreamerCount, so the wait calls it again
        // and again and resets the cleanup clock before each call.
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            GetSetBase.ResetCleanupClock();
            getScene.MaintainStreamerCount();
            return getScene.streamer != quiet;
        }));
        Assert.Contains("streamidtoreplace=" + quiet.StreamId + "&", getScene.streamer!.EndpointURI);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(13)] // past the 12 s a download's set-up may take: the upload's own time-out holds
    public void An_upload_that_takes_longer_to_open_than_the_read_and_write_time_out_opens_within_its_request_time_out(int delaySeconds)
    {
        // Even the shorter delay of one second is more than three times this time-out, so an
        // opening measured against it would be cut.
        HTTPStreamerBase.DefaultReadWriteTimeoutMs = 300;
        StreamWatchdog.PeriodMs = 50;
        MediaCallHarness.UseCookies("A-session");
        var server = new Uri(InitializationManager._binaryPath!);
        // A way to the server that lets the connection wait a second before it carries anything.
        using var slow = new SlowForwarder(server.Port, TimeSpan.FromSeconds(delaySeconds));
        var address = new UriBuilder(server) { Port = slow.Port } + "/upstream?streamtype=image&sid=" + MediaCallHarness.Sid;
        var upload = new HTTPUploadStreamer(new MediaPool<PayloadMedia>(4, "slow"), address, HttpStreamPayloadTypes.Image);
        try
        {
            upload.Start();
            // Ends on failure too, so a stream that was cut is reported with its state at once and
            // not after the whole wait. The limit grows with the delay: 16 s for the first case,
            // 28 s for the second.
            Assert.True(MediaCallHarness.WaitFor(() => upload.streamReadyForData || upload.StreamState is HttpStreamStates.Error or HttpStreamStates.Closed, delaySeconds + 15));
            Assert.True(upload.streamReadyForData, "the opening was cut at " + upload.StreamState);
            // Proves that the connection really went through the forwarder and was held back;
            // without it a direct connection would pass as well.
            Assert.True(slow.Delayed);
        }
        finally
        {
            upload.Stop();
        }
        Assert.True(MediaCallHarness.WaitFor(() => upload.StreamState == HttpStreamStates.Closed));
    }

    /// <summary>Forwards loopback connections to a port, each only after a delay.</summary>
    private sealed class SlowForwarder : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Written by a connection's task and read by the test's thread, hence volatile.
        /// </summary>
        private volatile bool _delayed;

        public SlowForwarder(int target, TimeSpan delay)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    // The connection is accepted at once and held only afterwards, so the client
                    // has its TCP connection but gets no answer to its TLS handshake until the
                    // delay is over.
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    _ = Task.Run(async () =>
                    {
                        using var near = client;
                        await RealTime.Delay(delay, "the relay holds the connection back as a slow network would", _stop.Token);
                        // Set once the delay has passed, so true means that a connection has
                        // waited its full time.
                        _delayed = true;
                        using var far = new System.Net.Sockets.TcpClient();
                        await far.ConnectAsync(System.Net.IPAddress.Loopback, target, _stop.Token);
                        var a = near.GetStream().CopyToAsync(far.GetStream(), _stop.Token);
                        var b = far.GetStream().CopyToAsync(near.GetStream(), _stop.Token);
                        // The end of one direction disposes both sockets and with them the other
                        // copy.
                        await Task.WhenAny(a, b);
                    });
                }
            });
        }

        public int Port => ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;
        public bool Delayed => _delayed;

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// Two rounds against the same server: the first answer cannot be parsed and must leave the
    /// rate as it is, the second must be applied and reach the image channel.
    /// </summary>
    [Fact]
    public void Network_control_survives_a_non_JSON_answer_and_its_answer_sets_the_image_send_rate()
    {
        // The harness has already put its devices into the scene, so the loop must not clear it.
        var loop = new EngineLoop(new ManualClock(), clearScene: false);
        var streaming = _server.Server.Streaming;
        MediaCallHarness.UseCookies("A-session");
        streaming.NetworkParametersAnswer = "<html>busy</html>";
        var control = _call.A.Resources.Owner.AddComponent<NetworkControl>();
        _call.A.Resources.networkControl = control;
        // Each poll runs one frame and moves the manual clock on by 0.25, while the HTTP answer
        // arrives in real time; the wait between polls gives it that time.
        bool Step(Func<bool> done) => MediaCallHarness.WaitFor(() => { loop.RunFrames(1, 0.25); return done(); }, 20);

        Assert.True(Step(() => control.roundsFailed == 1));
        // The unreadable answer leaves the rate at 0.1, which the next answer replaces.
        Assert.Equal(0.1f, control._setImageOptimalFPS);
        streaming.NetworkParametersAnswer = "{\"setjpgoptimalfps\": 7.5, \"setjpgfpsreferencesize\": 120000, \"bandwidthup\": 900000}";
        Assert.True(Step(() => control.answersApplied == 1));
        Assert.Equal(2, streaming.NetworkParameterRequests); // one request per round: each was waited for once
        Assert.Equal((7.5f, 120000), (control._setImageOptimalFPS, control._setImageReferenceSizeInBits));

        var setImage = _call.A.Add<SetImage>();
        // A first frame passes the send-rate gate at once, so the flag is cleared to make the rate
        // count.
        setImage.firstFrame = false;
        // 120000 / 8 = 15,000 bytes is exactly the reference size of 120,000 bits, so the answer's
        // rate of 7.5 is expected unscaled.
        setImage.UploadAvailable(120000 / 8);
        Assert.Equal(7.5f, NetworkStatistics.setImageClientFPS);
    }

    /// <summary>
    /// An answer whose body does not end must fail its round and not be asked for again within it.
    /// </summary>
    [Fact]
    public void Network_control_answered_with_an_endless_body_asks_once_per_round()
    {
        var loop = new EngineLoop(new ManualClock(), clearScene: false);
        const int scripted = 100;
        // Far more faults are scripted than rounds are run, so extra requests would also meet the
        // fault and show up in the count.
        _server.Server.Faults.Add(NetworkControl.ServicePath, DevServerFault.EndlessBody(), scripted);
        MediaCallHarness.UseCookies("A-session");
        var control = _call.A.Resources.Owner.AddComponent<NetworkControl>();
        _call.A.Resources.networkControl = control;

        Assert.True(MediaCallHarness.WaitFor(() => { loop.RunFrames(1, 0.25); return control.roundsFailed == 2; }, 30));
        // Waiting gives the faults not yet used: two failed rounds must leave 98, one request for
        // each round.
        Assert.Equal(2, scripted - _server.Server.Faults.Waiting(NetworkControl.ServicePath));
        Assert.Equal(0, control.answersApplied);
    }
}
