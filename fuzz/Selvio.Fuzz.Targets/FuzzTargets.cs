using System.Text;
using Engine;
using System.Text.Json;
using QOV;

namespace SelvioFuzz;

/// <summary>
/// One entry point per reader of outside input. Each takes the raw bytes an attacker controls and runs the same
/// code the application runs on them. A reader may refuse input only with one of the refusal exceptions below;
/// any other exception, a run past the time limit or an allocation past the target's bound is a finding.
/// </summary>
public static partial class FuzzTargets
{
    private const long MiB = 1024 * 1024;

    private static readonly Dictionary<string, FuzzTarget> targets = new(StringComparer.Ordinal)
    {
        ["binaryjson"] = new(BinaryJson, 16 * MiB),
        ["binaryjson-stream"] = new(BinaryJsonStream, 16 * MiB),
        ["packet"] = new(PacketWalk, 16 * MiB),
        ["context-stream"] = new(ContextStream, 32 * MiB),
        ["audio-stream"] = new(AudioStream, 16 * MiB),
        ["context-container"] = new(ContextContainerPayload, 16 * MiB),
        ["jpeg"] = new(Jpeg, 160 * MiB),
        ["launch-link"] = new(LaunchLink, 16 * MiB),
        ["proxy-file"] = new(ProxyFile, 16 * MiB),
        ["devserver-settings"] = new(DevServerSettings, 16 * MiB),
        ["login-record"] = new(LoginRecordXml, 16 * MiB),
        ["settings-file"] = new(SettingsFile, 16 * MiB),
        ["session-poll"] = new(SessionPoll, 16 * MiB),
        ["call-state"] = new(CallState, 16 * MiB),
        ["scene-packet"] = new(ScenePacketRead, 64 * MiB),
        ["notes-reply"] = new(NotesReply, 64 * MiB),
        ["address-book"] = new(AddressBookReply, 64 * MiB),
        ["link-test-result"] = new(LinkTestResult, 16 * MiB),
        ["network-control"] = new(NetworkControlAnswer, 16 * MiB),
        ["build-file"] = new(BuildFile, 16 * MiB),
        ["push-reply"] = new(PushRegistrationReply, 16 * MiB),
        ["recording"] = new(RecordingTimes, 64 * MiB),
    };

    public static IReadOnlyCollection<string> Names => targets.Keys;

    /// <summary>The clean ways for a reader to refuse bad input; callers catch these and report them.</summary>
    public static bool IsRefusal(Exception e) =>
        e is InvalidDataException or JsonException or FormatException or EndOfStreamException or LaunchParameterException
            or System.Xml.XmlException or EntryServerConfigurationException;

    /// <summary>Runs one input; throws <see cref="FuzzFindingException"/> for a finding.</summary>
    public static void Run(string name, byte[] input)
    {
        if (!targets.TryGetValue(name, out var target))
            throw new ArgumentException("no fuzz target named " + name, nameof(name));
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            target.Body(input);
        }
        catch (Exception e) when (IsRefusal(e))
        {
        }
        catch (Exception e)
        {
            throw new FuzzFindingException($"{name}: {e.GetType().Name}: {e.Message}", e);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > target.AllocationBound + 64L * input.Length)
            throw new FuzzFindingException($"{name}: {allocated} bytes allocated for an input of {input.Length}");
    }

    /// <summary>
    /// How long a replayed input may take: far beyond the fuzzer's own limit (1 s), so a loaded machine does
    /// not fail a good input, yet a kept hang ends the replay instead of holding it.
    /// </summary>
    public static readonly TimeSpan ReplayLimit = TimeSpan.FromSeconds(10);

    /// <summary>Runs one input as <see cref="Run"/> does, on a thread of its own; one that takes longer than the limit is a finding.</summary>
    public static void Run(string name, byte[] input, TimeSpan limit) => Within(limit, name, () => Run(name, input));

    /// <summary>
    /// Runs the work on a thread of its own and waits at most the limit for it; past the limit the work is
    /// left running (a reader cannot be stopped from outside) and the wait ends with a finding.
    /// </summary>
    public static void Within(TimeSpan limit, string what, Action work)
    {
        var run = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!((IAsyncResult)run).AsyncWaitHandle.WaitOne(limit))
            throw new FuzzFindingException($"{what}: no result within {limit.TotalSeconds:0.#} s (a hang)");
        run.GetAwaiter().GetResult();
    }

    private sealed record FuzzTarget(Action<byte[]> Body, long AllocationBound);

    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    /// <summary>
    /// The bytes a binary-JSON reader gets. An input whose first byte is odd is the framed message as it
    /// arrives; an even first byte is followed by the JSON text, a NUL and the attachment bytes, and the
    /// length field is written here, so that a mutation of the text is not lost to a length that no longer
    /// fits and the fuzzer reaches the members and attachment list behind it.
    /// </summary>
    public static byte[] BinaryJsonInput(byte[] input)
    {
        if (input.Length == 0) return input;
        if ((input[0] & 1) == 1) return input[1..];
        var body = input.AsSpan(1);
        int nul = body.IndexOf((byte)0);
        var json = nul < 0 ? body : body[..nul];
        var rest = nul < 0 ? [] : body[(nul + 1)..];
        var framed = new byte[4 + json.Length + rest.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(framed, json.Length);
        json.CopyTo(framed.AsSpan(4));
        rest.CopyTo(framed.AsSpan(4 + json.Length));
        return framed;
    }

    // ---- binary JSON ----

    private static void BinaryJson(byte[] input)
    {
        input = BinaryJsonInput(input);
        var message = BinaryJsonParser.FromBinaryJSON<FuzzMessage>(input);
        TouchAttachments(message);
        var settingsForm = BinaryJsonParser.FromBinaryJSONobsolete(input, new FuzzMessage());
        TouchAttachments(settingsForm);
    }

    /// <summary>The same framing read from a socket-like stream that hands out a few bytes per read.</summary>
    private static void BinaryJsonStream(byte[] input)
    {
        if (input.Length < 1) return;
        using var stream = new TrickleStream(input.AsSpan(1).ToArray(), 1 + input[0] % 64);
        using var reader = new BinaryReader(stream);
        while (stream.Position < stream.Length)
            TouchAttachments(BinaryJsonParser.FromBinaryJSON_Optimized<FuzzMessage>(reader));
    }

    private static void TouchAttachments(BinaryJsonBase message)
    {
        foreach (var element in message.binaries ?? [])
            if (element != null) message.GetPayload(element.binaryname);
    }

    // ---- binary packets ----

    private static void PacketWalk(byte[] input)
    {
        using var reader = new QOVBinaryReader(new MemoryStream(input, writable: false));
        WalkPackets(reader, input.Length, 0);
    }

    private static void WalkPackets(QOVBinaryReader reader, long end, int depth)
    {
        while (reader.BaseStream.Position + 8 <= end)
        {
            using var packet = reader.ReadPacket();
            switch (packet.type)
            {
                case PacketType.Scene or PacketType.SceneManager or PacketType.Participant when depth < 8:
                    if (packet.type == PacketType.Participant) reader.ReadInt64();
                    WalkPackets(reader, packet.end, depth + 1);
                    break;
                case PacketType.Symbol:
                    reader.ReadInt32();
                    reader.ReadFrameVector();
                    reader.ReadQuater();
                    reader.ReadColor();
                    reader.ReadCompactColor();
                    reader.ReadCompressedVector2();
                    break;
                case PacketType.Chat or PacketType.ChatUser:
                    reader.ReadInt64();
                    reader.ReadString();
                    break;
                case PacketType.Version:
                    reader.ReadInt32();
                    break;
                case PacketType.CameraPos or PacketType.AnchorUpdate:
                    reader.ReadVector();
                    reader.ReadVector4();
                    reader.ReadInt64BigEndian();
                    break;
            }
        }
    }

    // ---- media streams ----

    private static void ContextStream(byte[] input) =>
        ReadStream(input, HttpStreamPayloadTypes.Image, 262144, 0);

    private static void AudioStream(byte[] input) =>
        ReadStream(input, HttpStreamPayloadTypes.Sound, 255, 1);

    private static void ReadStream(byte[] input, HttpStreamPayloadTypes type, int maxPayload, int format)
    {
        if (input.Length < 1) return;
        QOVHTTPRequest.JSessionCookie ??= new System.Net.Cookie("JSESSIONID", "fuzz", "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie ??= new System.Net.Cookie("AWSALB", "fuzz", "/", "127.0.0.1");
        var streamer = new HTTPDownloadStreamer((payload, _, _, _, _, _) => payload.ReleaseToReuse(),
            "https://127.0.0.1/pelmoric/downstream?streamtype=image&sid=1", type, 1, 0, 0, maxPayload, format);
        try
        {
            streamer.ReadAllFrom(new TrickleStream(input.AsSpan(1).ToArray(), 1 + input[0] % 64));
        }
        finally
        {
            streamer.DisposeAllResources();
        }
    }

    private static void ContextContainerPayload(byte[] input)
    {
        var payload = ByteBufferPool.CreateCopyOf(BinaryJsonInput(input));
        try
        {
            var container = ContextContainerReader.Read(payload);
            TouchAttachments(container);
        }
        finally
        {
            payload.ReleaseToReuse();
        }
    }

    // ---- JPEG ----

    private static readonly Lazy<ImageEncoderDecoder> jpegService = new(() =>
    {
        var service = new ImageEncoderDecoder();
        service.CreateCoders();
        return service;
    });

    private static void Jpeg(byte[] input)
    {
        var service = jpegService.Value;
        var info = service.DecodeJPEGHeader(input, service.LockNumber());
        if (info.badheader) return;
        byte[]? pixels = null;
        service.BlockingDecode(input, ref pixels, service.LockNumber());
    }

    // ---- local files and links ----

    private static void LaunchLink(byte[] input)
    {
        var text = Text(input);
        var manager = new InitializationManager();
        manager.ParseLaunchParameters([InitializationManager.launchScheme + text]);
        manager.ParseLaunchParameters([InitializationManager.launchScheme + Uri.EscapeDataString(text)]);
    }

    private static void ProxyFile(byte[] input) =>
        new ProxyServerSettings(ProxyServerSettings.SettingsSourceTypes.TEXTFILE).ExtractDataFromFileContent(Text(input));

    private static readonly Lazy<string> scratchFolder = new(() =>
    {
        var folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "selvio-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        return folder;
    });

    private static void DevServerSettings(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(scratchFolder.Value, DevelopmentServerSettings.FileName), input);
        DevelopmentServerSettings.Load(scratchFolder.Value);
    }

    /// <summary>A decrypted login record, read as the loader reads it, up to the choice of the note key's salt.</summary>
    private static void LoginRecordXml(byte[] input)
    {
        if (LoginRecord.TryRead(Text(input), out _, out _, out _, out var salt))
            LoginRecord.NoteKeySalt(salt, new byte[LoginRecord.SaltLength]);
    }

    /// <summary>The settings file after decryption: read into a container and applied to the settings records.</summary>
    private static void SettingsFile(byte[] input)
    {
        var container = BinaryJsonParser.FromBinaryJSONobsolete(BinaryJsonInput(input), new UserSettingsContainer());
        container.GetSettingsByDeviceId(1);
        var renderer = new SettingsRenderer { target = new Settings() };
        renderer.LoadSettings(container);
    }

    // ---- server replies ----

    private static void SessionPoll(byte[] input)
    {
        var reply = BinaryJsonParser.FromBinaryJSON<SessionState>(BinaryJsonInput(input));
        if (!reply.IsValid()) return;
        foreach (var session in reply.session!)
        {
            var me = session.user![0];
            if (!session.UserIsInSession(me.userid)) continue;
            var type = SessionDeviceCounters.Count(session, me.userid, me.device![0].deviceid).Classify();
            if (type != null) _ = new Session(session, type.Value);
            reply.FindSession(session.sessionid);
        }
    }

    /// <summary>
    /// A peer's scene packet. Byte 0: bit 3 set, the rest is the whole packet; otherwise the rest is the scene content,
    /// wrapped with a chat packet and, for byte 0 mod 5 of 1 to 4, led by a version packet of 2 to 5 (0: the version
    /// left by the read before).
    /// </summary>
    private static void ScenePacketRead(byte[] input)
    {
        if (input.Length == 0) return;
        var scene = FuzzScene.Fresh();
        byte[] packet;
        if ((input[0] & 8) != 0) packet = input[1..];
        else
        {
            using var ms = new MemoryStream();
            using (var w = new QOVBinaryWriter(ms))
            using (w.WritePacket(PacketType.SceneManager))
            {
                using (w.WritePacket(PacketType.Scene))
                {
                    int version = input[0] % 5;
                    if (version > 0) using (w.WritePacket(PacketType.Version)) w.Write(version + 1);
                    w.Write(input, 1, input.Length - 1);
                }
                using (w.WritePacket(PacketType.Chat)) ChatClient.instance?.Save(w);
            }
            packet = ms.ToArray();
        }
        scene.sceneManager!.ReadInboundSceneData(packet, false, scene, FuzzScene.Peer);
    }

    private static void CallState(byte[] input)
    {
        var reply = BinaryJsonParser.FromBinaryJSON<LocalStateContainer>(BinaryJsonInput(input));
        _ = reply.GetHashCode();
        _ = reply.Equals(new LocalStateContainer());
        foreach (var entry in reply.individual ?? [])
            if (entry != null) reply.GetIndividualStateByDeviceId(entry.deviceid);
        foreach (var element in reply.binaries ?? [])
        {
            var still = element == null ? null : reply.GetPayload(element.binaryname);
            if (still != null) TouchAttachments(BinaryJsonParser.FromBinaryJSON<ContextContainer>(still));
        }
    }

    // ---- notes service replies ----

    /// <summary>
    /// A notes service reply, read as the notes client reads it (JSON up to the reply body cap) and handed to the
    /// catalog synchronisation over a small local notes database. Byte 0 chooses the reply: 0 a catalog, 1
    /// notebook metadata, 2 notes; the rest is framed as <see cref="BinaryJsonInput"/> frames it.
    /// </summary>
    private static void NotesReply(byte[] input)
    {
        if (input.Length < 2) return;
        var bytes = BinaryJsonInput(input[1..]);
        FuzzNotes.Run(sync =>
        {
            int bound = QOVHTTPClientRequest.MaxReplyBodyBytes;
            switch (input[0] % 3)
            {
                case 0: sync.HandleSyncPayload(BinaryJsonParser.FromBinaryJSON<CatalogPayload>(bytes, bound)); break;
                case 1: sync.HandleNotebookMetadataUpdate(BinaryJsonParser.FromBinaryJSON<NotebookPayload>(bytes, bound)); break;
                default: sync.HandleNotesUpdate(BinaryJsonParser.FromBinaryJSON<NotePayload>(bytes, bound)); break;
            }
        });
    }
}

/// <summary>
/// A notes database and its catalog synchronisation, made once in a memory-backed folder of this process and
/// switched off (no write-back, no fetch driver). Each input starts from the same rows: a notebook with a note,
/// content and media, and a notebook made offline. The database is opened, its tables made and its writes
/// unsynced once; a run only puts the rows back. The note key, the notes screen's hooks and the singletons
/// are this run's only while it runs.
/// </summary>
internal static class FuzzNotes
{
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 1)).ToArray();
    private static ClientNoteDB? _db;
    private static NoteDBSync? _sync;
    // The connection's count of changed rows just after the rows were put back: while it stands, they still are.
    private static long _restoredAt = -1;

    public static void Run(Action<NoteDBSync> body)
    {
        var password = InitializationManager._clientNotePassword;
        var updated = Current(() => NotesServices.NoteUpdated);
        var counters = Current(() => NotesServices.ShowCounters);
        var (db, sync) = (ClientNoteDB.instance, NoteDBSync.instance);
        InitializationManager._clientNotePassword = Key;
        // The notes screen is not here: without these the catalog handling stops before it reads the reply.
        NotesServices.NoteUpdated = _ => { };
        NotesServices.ShowCounters = (_, _) => { };
        try
        {
            body(Fresh());
        }
        finally
        {
            InitializationManager._clientNotePassword = password;
            NotesServices.NoteUpdated = updated!;
            NotesServices.ShowCounters = counters!;
            (ClientNoteDB.instance, NoteDBSync.instance) = (db, sync);
        }
    }

    private static T? Current<T>(Func<T> hook) where T : Delegate
    {
        try
        {
            return hook();
        }
        catch (HookNotWiredException)
        {
            return null;
        }
    }

    private static NoteDBSync Fresh()
    {
        if (_db == null || _sync == null)
        {
            var owner = new Engine.SceneObject("fuzz notes");
            _db = owner.AddComponent<ClientNoteDB>();
            _sync = owner.AddComponent<NoteDBSync>();
            _db.Enabled = _sync.Enabled = false;
            _sync._clientNoteDB = _db;
            var folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "selvio-fuzz-notes-" + Environment.ProcessId);
            Directory.CreateDirectory(folder);
            _db.databasefile = Path.Combine(folder, "notes.db");
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                _db.CloseDB();
                try { Directory.Delete(folder, true); } catch (IOException) { }
            };
        }
        bool opened = _db.connection == null;
        _db.CheckAndOpenIfClosed();
        var c = _db.connection ?? throw new InvalidOperationException("the fuzz notes database did not open");
        if (opened)
        {
            // A run's writes need not survive a crash of the fuzzer: no journal on disk, no waiting for the disk.
            c.ExecuteScalar<string>("PRAGMA journal_mode=MEMORY");
            c.Execute("PRAGMA synchronous=OFF");
            c.ExecuteScalar<string>("PRAGMA locking_mode=EXCLUSIVE");
        }
        if (opened || c.ExecuteScalar<long>("SELECT total_changes()") != _restoredAt) Restore(c);
        _sync.notebooksNeedingUpdate.Clear();
        _sync.notebookMetadatasNeedingUpdate.Clear();
        _sync.notesNeedingUpdate.Clear();
        _sync.receivedNotebookUpdatedAt.Clear();
        return _sync;
    }

    private static void Restore(SQLite.SQLiteConnection c)
    {
        c.RunInTransaction(() =>
        {
            foreach (var table in new[] { nameof(ClientContentMedia), nameof(ClientNoteContent), nameof(ClientNote), nameof(ClientNotebook) })
                c.Execute("DELETE FROM " + table);
            var kept = new ClientNotebook { notebookId = 7, createdAt = 1000, updatedAt = 1000 };
            c.Insert(kept);
            c.Insert(new ClientNotebook { notebookId = -2, createdAt = 2000, updatedAt = 2000, uploadWhenOnline = 1 });
            var note = new ClientNote { noteId = 70, notebookId = 7, clientNotebookId = kept.clientNotebookId, createdAt = 3000, updatedAt = 3000 };
            c.Insert(note);
            var content = new ClientNoteContent { notecontentId = 700, noteId = 70, clientNoteId = note.clientNoteId, createdAt = 3000, updatedAt = 3000 };
            c.Insert(content);
            c.Insert(new ClientContentMedia { notemediaId = 7000, notecontentId = 700, clientNotecontentId = content.clientNotecontentId, mediaType = "image_summary" });
        });
        _restoredAt = c.ExecuteScalar<long>("SELECT total_changes()");
    }
}

/// <summary>
/// One context's annotation scene and the chat, made once: each input is read into it as a peer's scene packet.
/// </summary>
internal static class FuzzScene
{
    public const long Peer = 42;
    private static ContextScene? _scene;

    public static ContextScene Fresh()
    {
        if (_scene == null)
        {
            SceneWiring.symbolTable ??= SceneWiring.BuildSymbolTable();
            // A session in which the peer provides the viewed context, as in a call.
            var root = new Engine.SceneObject("fuzz session");
            var session = root.AddComponent<WorkspaceSession>();
            session.sessionid = 7;
            session.contextManager = new Engine.SceneObject("fuzz contexts", root).AddComponent<WorkspaceContextManager>();
            session.contextManager.mySession = session;
            session.AddUser(new User { userid = Peer * 10, device = [new Device { deviceid = Peer, devicestatus = "active" }] });
            var context = session.contextManager.FindOrCreateContext(7, Peer, ContextType.Camera, 0, ContextMode.Viewing)
                ?? throw new InvalidOperationException("the fuzz session has no context");
            SceneWiring.AttachScene(context);
            new Engine.SceneObject("fuzz chat").AddComponent<ChatClient>();
            _scene = context.scene!;
        }
        foreach (var id in _scene.participants.Keys.ToArray()) _scene.RemoveParticipant(id);
        ChatClient.instance?.EndCallChatCleanup(false);
        _scene.loadedVersion = 2;
        return _scene;
    }
}

/// <summary>A message with the kinds of members real messages carry.</summary>
public sealed class FuzzMessage : BinaryJsonBase
{
    public long id;
    public string? text;
    public double[]? values;
    public FuzzMessage? inner;
}

/// <summary>Thrown for an input that broke a reader.</summary>
public sealed class FuzzFindingException(string message, Exception? inner = null) : Exception(message, inner);
