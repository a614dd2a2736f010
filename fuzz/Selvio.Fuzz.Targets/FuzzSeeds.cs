/*
 * Builds the starting inputs and the dictionary tokens of the fuzz targets, both looked up by
 * target name. For the inputs, a helper makes a message or text, Framed turns messages into the
 * application's wire bytes, and BothForms or a leading byte adds what the target reads ahead of
 * the content. The tokens come from the message types by reflection, except for the XML address
 * book, which has a fixed list. WrittenScene swaps a static device id while it runs, and Jpeg
 * creates coders that it must release.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using QOV;

namespace SelvioFuzz;

/// <summary>
/// Valid inputs for each target, written with the application's own writers where it has them, so the fuzzer
/// starts from what a real peer, server or file sends and mutates from there.
/// </summary>
public static class FuzzSeeds
{
    /// <summary>
    /// Only the matching arm runs, so asking for one target does not build the seeds of the others,
    /// and an unknown name throws. A bare number in front of a seed belongs to the target's own
    /// input layout and not to the message behind it, so it has to change together with the target.
    /// </summary>
    public static IReadOnlyList<byte[]> For(string target) => target switch
    {
        "binaryjson" => [.. BothForms(Message(false)), .. BothForms(Message(true)), .. BothForms(Smallest())],
        "binaryjson-stream" => [[7, .. Message(true), .. Message(false)]],
        "packet" => [ScenePacket()],
        "context-stream" => [[5, .. ContextMessage(42, 7, 1, 1000, ContextContainerBytes()), .. ContextMessage(0, 0, 0, 0, [0])]],
        "audio-stream" => [[3, .. CompactAudio()]],
        "context-container" => BothForms(ContextContainerBytes()),
        "jpeg" => [Jpeg()],
        "launch-link" =>
        [
            Utf8("{\"crmlaunch\":{\"phonenumber\":\"+4915112345678\",\"ticketid\":\"7\",\"email\":\"a@b.example\",\"callsource\":\"crm\"},\"notification\":{\"answertoken\":\"t\"}}"),
            Utf8("{\"parameters\":[{\"key\":\"phonenumber\",\"value\":\"+4915112345678\"},{\"key\":\"ticketid\",\"value\":\"9\"}]}"),
        ],
        "proxy-file" => [Utf8("Proxy URI: http://proxy.example.com:3128\r\nProxy Port: 3128\nProxy Username: user\nProxy Password: a:b c\n")],
        "devserver-settings" =>
        [
            Utf8("{\"entryServer\":\"https://127.0.0.1:8443\",\"serviceDomain\":\"127.0.0.1\",\"trustedIssuers\":[\"CN=Selvio DevServer\"]," +
                 "\"pins\":[{\"displayName\":\"dev\",\"sha1\":\"00\",\"sha256\":\"11\",\"validFrom\":\"2026-01-01T00:00:00Z\",\"validTo\":\"2027-01-01T00:00:00Z\"}]}"),
        ],
        "login-record" => [.. LoginRecords().Select(Utf8)],
        "settings-file" => BothForms(SettingsContainer()),
        "session-poll" => BothForms(SessionPoll()),
        "call-state" => BothForms(CallState()),
        "scene-packet" => [[8, .. WrittenScene()], [3, .. SceneContent(4)], [1, .. SceneContent(2)], [2, .. SceneContent(3)]],
        "notes-reply" => [.. NotesReplies()],
        "address-book" => [.. AddressBooks().Select(Utf8)],
        "link-test-result" =>
        [
            Utf8("{\"testSize\":1000,\"testInterval\":100,\"testCount\":20,\"testId\":\"StatTestWindowUP_1\",\"bandwidthLow\":7600000,\"bandwidthMedian\":8000000,\"bandwidthHigh\":8400000,\"jitter\":-1}"),
            Utf8("{\"testSize\":20,\"testInterval\":60,\"testCount\":50,\"testId\":\"StatTestWindowJitterUP_1\",\"bandwidthLow\":-1,\"bandwidthMedian\":-1,\"bandwidthHigh\":-1,\"jitter\":3.5}"),
        ],
        "network-control" =>
        [
            Utf8("{\"ping\":0,\"bandwidthup\":8000000,\"bandwidthdown\":0,\"setjpgfpsreferencesize\":0,\"jitterup\":0,\"setjpgoptimalfps\":30}"),
            Utf8("{\"ping\":40,\"bandwidthup\":2000000,\"bandwidthdown\":6000000,\"getjpgfpsreferencesize\":0,\"setjpgfpsreferencesize\":240000,\"jpgfpsup\":2.5," +
                 "\"jpgfpsdown\":3,\"outoforderup\":0,\"outoforderdown\":1,\"jitterup\":12,\"jitterdown\":9,\"setjpgoptimalfps\":0.05,\"getjpgoptimalfps\":1," +
                 "\"setsceneoptimalfps\":1,\"getsceneoptimalfps\":1,\"binaries\":[]}"),
        ],
        "build-file" => [Utf8(BuildFileText)],
        "push-reply" =>
        [
            [0, .. Utf8("{\"binaries\":[]}")],
            [0, .. Utf8("{\"error\":{\"errorstate\":true,\"errorgroup\":9,\"errorcode\":3,\"errormessage\":\"unknown cloud type\"},\"binaries\":[]}")],
            [0, .. Utf8("{\"error\":{\"errorstate\":true,\"errorgroup\":1,\"errorcode\":401,\"errormessage\":\"not logged in\"},\"binaries\":[]}")],
            [2, .. Utf8("{\"error\":{\"errorstate\":true,\"errorgroup\":2,\"errorcode\":1,\"errormessage\":\"system\"},\"binaries\":[]}")],
            [3, 0],
        ],
        "recording" => [.. Recordings()],
        _ => throw new ArgumentException("no seeds for " + target, nameof(target)),
    };

    /// <summary>
    /// Tokens for the fuzzer's dictionary: the JSON member names of the messages a target reads. The JSON reader
    /// itself is not instrumented, so without them the fuzzer rarely spells a member name and never gets past it.
    /// </summary>
    public static IReadOnlyList<string> Tokens(string target)
    {
        if (target == "address-book") return AddressBookTokens;
        // These are the types a target reads as JSON. Reflection cannot see into attachments, so a
        // type carried there needs its own entry: call-state names ContextContainer, which
        // CallState puts into its pausestill payload. An unlisted target gets no roots and so no
        // tokens.
        Type[] roots = target switch
        {
            "binaryjson" or "binaryjson-stream" => [typeof(FuzzMessage)],
            "context-stream" or "context-container" => [typeof(ContextContainer)],
            "launch-link" => [typeof(LaunchParameters), typeof(InitializationManager.LaunchParametersLegacy)],
            "devserver-settings" => [typeof(DevelopmentServerSettings)],
            "settings-file" => [typeof(UserSettingsContainer)],
            "session-poll" => [typeof(SessionState)],
            "call-state" => [typeof(LocalStateContainer), typeof(ContextContainer)],
            "notes-reply" => [typeof(CatalogPayload), typeof(NotebookPayload), typeof(NotePayload)],
            "link-test-result" => [typeof(NetworkLinkTest.TestResult)],
            "network-control" => [typeof(Workspace.NetworkParameters)],
            "build-file" => [typeof(BuildConfiguration)],
            "push-reply" => [typeof(BinaryJsonBase)],
            _ => [],
        };
        // The four names given here are added to what Collect finds. The set drops duplicates, and
        // ordinal sorting keeps the token order independent of the machine's culture.
        var names = new SortedSet<string>(StringComparer.Ordinal) { "binaries", "binaryname", "binarylength", "error" };
        var seen = new HashSet<Type>();
        foreach (var root in roots) Collect(root, names, seen);
        // Without this return, targets that have no JSON types would still get the four names
        // above with all their values.
        if (roots.Length == 0) return [];
        // Members with the values that break readers most often: negative, extreme and wrong-typed.
        string[] values = ["-1", "2147483647", "-2147483648", "9223372036854775807", "1e400", "null", "\"\"", "[]", "{}"];
        // Each name gives ten tokens: the quoted name alone and one pair for each of the nine
        // values, such as "ping":1e400, with a comma so that pairs can follow one another. With
        // the nine general fragments at the end, 30 names make 309 tokens.
        return names.Select(n => "\"" + n + "\"")
            .Concat(names.SelectMany(n => values.Select(v => "\"" + n + "\":" + v + ",")))
            .Concat(["true", "false", "null", "[]", "{}", "-1", ",", "[{", "}]"]).ToList();
    }

    /// <summary>
    /// Adds the JSON names reachable from a type, depth first. The caller passes the same seen set
    /// for all roots, so a type they share is walked once.
    /// </summary>
    private static void Collect(Type type, ISet<string> names, HashSet<Type> seen)
    {
        // A nullable int becomes int and an array of Device becomes Device, so the tests below see
        // the type that carries the members.
        type = Nullable.GetUnderlyingType(type) ?? (type.IsArray ? type.GetElementType()! : type);
        // Type arguments are followed before the System test: a List of Note is itself a System
        // type, and the walk would end before it reached Note.
        if (type.IsGenericType) foreach (var argument in type.GetGenericArguments()) Collect(argument, names, seen);
        // seen.Add comes last, so only types that are walked get recorded. It returns false for a
        // type met before, which ends the recursion for FuzzMessage, whose inner member is a
        // FuzzMessage again.
        if (type.IsPrimitive || type == typeof(string) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true || !seen.Add(type)) return;
        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            names.Add(field.Name);
            Collect(field.FieldType, names, seen);
        }
        foreach (var property in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // A property adds a name only where the attribute gives one, but its type is walked
            // either way, so members nested below it are still found.
            var json = property.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), true)
                .OfType<System.Text.Json.Serialization.JsonPropertyNameAttribute>().FirstOrDefault();
            if (json != null) names.Add(json.Name);
            Collect(property.PropertyType, names, seen);
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A framed message in the two input forms of the binary-JSON targets: as framed, and as text and attachments.</summary>
    private static byte[][] BothForms(byte[] framed)
    {
        // A frame is a big-endian int32 text length, the text, then the attachment bytes. With 10
        // bytes of text and 1 of attachment, the 15-byte frame gives a 16-byte seed led by 1, and
        // a 13-byte seed led by 0, where a zero byte after the text takes the place of the length.
        int length = BinaryPrimitives.ReadInt32BigEndian(framed);
        return [[1, .. framed], [0, .. framed.AsSpan(4, length), 0, .. framed.AsSpan(4 + length)]];
    }

    private static byte[] Framed(BinaryJsonBase message)
    {
        // A null stream means the message could not be written; it throws here, so that a broken
        // seed is not passed on as an empty one.
        using var stream = BinaryJsonParser.ToBinaryJSONStream(message) ?? throw new InvalidOperationException("seed not writable");
        return stream.ToArray();
    }

    /// <summary>The smallest message with an attachment: short seeds let the fuzzer reach every member quickly.</summary>
    private static byte[] Smallest()
    {
        var message = new BinaryJsonBase();
        message.SetPayload("a", false, new byte[] { 7 });
        return Framed(message);
    }

    private static byte[] Message(bool withAttachments)
    {
        var message = new FuzzMessage { id = 12, text = "hello", values = [1.5, -2], inner = new FuzzMessage { id = 13 } };
        if (withAttachments)
        {
            message.SetPayload("image", false, new byte[] { 1, 2, 3, 4, 5 });
            message.SetPayload("depth", true, new byte[] { 9, 9 });
        }
        return Framed(message);
    }

    /// <summary>A scene as a peer writes it: a stamp, a text and an empty slot, a command and a chat line.</summary>
    private static byte[] WrittenScene()
    {
        var scene = FuzzScene.Fresh();
        // The device id is static, so it is kept here and put back in the finally block even when
        // writing throws. In between it is FuzzScene.Peer, which makes the scene the peer's own;
        // nothing that relies on the id may run alongside.
        long me = InitializationManager._deviceId;
        InitializationManager._deviceId = FuzzScene.Peer;
        try
        {
            // The order of calls makes the slots: symbol 0, then 10, which takes the text if it
            // has become the current SymbolText, then 1, which Undo takes back at once so that an
            // empty slot stays.
            var local = scene.localParticipant;
            local.AddSymbol(0);
            local.AddSymbol(10);
            if (local.curSymbol is SymbolText text) text.text = "valve";
            local.AddSymbol(1);
            local.Undo(false);
            var command = new Engine.SceneObject("command", local.Owner).AddComponent<Command>();
            command.points.Add(new FrameVector3(1, 2, 3, 4));
            local.AddCommand(command);
            // The chat line goes into ChatClient's list and not into the scene object, so
            // ChatClient.instance has to exist by now.
            ChatClient.instance!.me.messages.Add(new ChatMessage { message = "[10:00:00] Ada: hi", messageId = 0, user = "Ada" });
            using var ms = new MemoryStream();
            scene.sceneManager!.WriteOutboundSceneData(ms, false);
            return ms.ToArray();
        }
        finally
        {
            InitializationManager._deviceId = me;
        }
    }

    /// <summary>The participant packet of an older version, as the byte 0 of the target's input announces it.</summary>
    private static byte[] SceneContent(int version)
    {
        // For leads each result with a byte one below the version: version 4 stands behind 3,
        // version 3 behind 2 and version 2 behind 1.
        using var stream = new MemoryStream();
        using (var w = new QOVBinaryWriter(stream))
        using (w.WritePacket(PacketType.Participant))
        {
            // The branches make three layouts. Version 2 writes the id as text followed by a bool,
            // a float 1.5 and WriteColor; version 3 writes a numeric id, the float and
            // WriteCompactColor; version 4 differs from 3 only in writing 1500 as a long in place
            // of the float.
            if (version < 3)
            {
                w.Write(FuzzScene.Peer.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.Write(false);
            }
            else w.Write(FuzzScene.Peer);
            // The literal's type picks the Write overload and with it the field's width: 0f is a
            // float, 1 an int and 0L a long. A lost suffix would shift every field behind it.
            w.Write(0f);
            w.Write(1);
            using (w.WritePacket(PacketType.Symbol))
            {
                w.Write(false);
                w.Write(0);
                if (version < 4) w.Write(1.5f);
                else w.Write(1500L);
                w.Write(2);
                w.Write(new System.Numerics.Vector3(1, 2, 0));
                w.Write(System.Numerics.Quaternion.Identity);
                if (version < 3) w.WriteColor(new System.Numerics.Vector4(1, 0, 0, 1));
                else w.WriteCompactColor(new System.Numerics.Vector4(1, 0, 0, 1));
                w.Write(1f);
                w.Write(3);
                w.Write(0L);
            }
            w.Write(0);
        }
        // The packet scopes and the writer have ended by now, so the bytes are complete; a
        // MemoryStream still hands them out after it has been closed.
        return stream.ToArray();
    }

    private static byte[] ScenePacket()
    {
        using var stream = new MemoryStream();
        // The using scopes nest the packets, here Scene, Participant and Symbol three deep, and an
        // inner one ends before its parent. The symbol mixes value encodings, with both colour
        // forms and a packed vector, and does not follow the field order of SceneContent.
        using (var writer = new QOVBinaryWriter(stream))
        using (writer.WritePacket(PacketType.Scene))
        {
            using (writer.WritePacket(PacketType.Version)) writer.Write(5);
            using (writer.WritePacket(PacketType.Participant))
            {
                writer.Write(42L);
                using (writer.WritePacket(PacketType.Symbol))
                {
                    writer.Write(16);
                    writer.Write(new FrameVector3(1, 2, 3, 4));
                    writer.Write(Quaternion.Identity);
                    writer.WriteColor(new Vector4(1, 0, 0, 1));
                    writer.WriteCompactColor(new Vector4(0, 1, 0, 1));
                    writer.WriteVector2Copressed(0.5f, -0.5f);
                }
            }
            using (writer.WritePacket(PacketType.Chat))
            {
                writer.Write(42L);
                writer.Write("hello");
            }
        }
        return stream.ToArray();
    }

    /// <summary>One download message: device, context, frame, time stamp, flags, length, payload.</summary>
    private static byte[] ContextMessage(long device, long context, long frame, long timestamp, byte[] payload)
    {
        // The head takes 37 bytes: four big-endian longs at 0, 8, 16 and 24, the flags byte at 32
        // and the int32 payload length at 33. The second message of the context-stream seed, with
        // its one-byte payload, is thus 38 bytes long.
        var message = new byte[37 + payload.Length];
        BinaryPrimitives.WriteInt64BigEndian(message, device);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(8), context);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(16), frame);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(24), timestamp);
        message[32] = 1;
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(33), payload.Length);
        payload.CopyTo(message, 37);
        return message;
    }

    /// <summary>
    /// These bytes are written by hand and not by a writer, so a change of the audio format has to
    /// be carried over here too; the compiler will not point it out.
    /// </summary>
    private static byte[] CompactAudio() =>
    [
        0, 0, 0, 0, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 0x13, 0xC4, 2,
        0, 60, 2, 0x01, 0x02,
        1, 0, 1, 0x03,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0,
    ];

    /// <summary>
    /// The result is already framed, since it serves as a seed of its own, as the payload of a
    /// ContextMessage and as an attachment in CallState.
    /// </summary>
    private static byte[] ContextContainerBytes()
    {
        var container = new ContextContainer { contextId = 77, contextType = 200, providerId = 42, frameNumber = 3 };
        container.SetPayload("image", false, new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 });
        return Framed(container);
    }

    private static byte[] Jpeg()
    {
        const int w = 32, h = 24;
        var pixels = new byte[w * h * 4];
        // The cast keeps the low byte, so the values climb by 7 and wrap: index 36 gives 252 and
        // index 37 gives 3. The picture therefore has detail to encode and is not one flat colour.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var service = new ImageEncoderDecoder();
        // The coders have to exist before the encode, and the finally block releases them also
        // when it throws or gives no picture.
        service.CreateCoders();
        try
        {
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    service.BlockingEncodeWithCustomTables((nint)p, w, h, 75, 75, 0, LibJPEG.TJSAMP_420, out byte[]? jpeg, LibJPEG.TJPF_RGBA);
                    return jpeg ?? throw new InvalidOperationException("the JPEG library is not built");
                }
            }
        }
        finally
        {
            service.ReleaseCoders();
        }
    }

    /// <summary>
    /// The login records the loader reads: the current one (built from the template, with a salt of 25 bytes),
    /// the older one without a salt, salts the key derivation passes over (24 and 26 bytes, not Base64), names
    /// beyond ASCII, a root with other content first, and the readable records it gives up on (no loginInfo
    /// element, an id that is no number).
    /// </summary>
    private static IEnumerable<string> LoginRecords()
    {
        var template = LoginRecord.LoadTemplate();
        // An empty template is replaced by a minimal record, so that BuildXml still has a
        // loginInfo element to fill.
        if (template.Length == 0) template = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<selvio><loginInfo userId=\"\" id=\"\" password=\"\" clientNoteSalt=\"\" /></selvio>";
        // The salt is the bytes 1, 2, 3 and so on up to the length, so the records come out the
        // same for the same template.
        string Built(string user, string id, string password, int saltLength) =>
            LoginRecord.BuildXml(template, user, id, password, Enumerable.Range(1, saltLength).Select(i => (byte)i).ToArray());
        yield return Built("12", "34", "secret", LoginRecord.SaltLength);
        yield return "<?xml version=\"1.0\" encoding=\"utf-8\"?><selvio><loginInfo userId=\"12\" id=\"34\" password=\"secret\" /></selvio>";
        yield return Built("12", "34", "secret", LoginRecord.SaltLength - 1);
        yield return Built("12", "34", "secret", LoginRecord.SaltLength + 1);
        yield return "<selvio><loginInfo userId=\"12\" id=\"34\" password=\"secret\" clientNoteSalt=\"not*base64\" /></selvio>";
        yield return Built("Zoë 名前", "-34", "pässwörd &amp; \"quoted\"", LoginRecord.SaltLength);
        // The second loginInfo has no id and no password, so this record shows which of two
        // elements a reader takes.
        yield return "<selvio><!-- kept --><other a=\"1\"/><loginInfo userId=\"12\" id=\"34\" password=\"p\" clientNoteSalt=\"\"/><loginInfo userId=\"13\"/></selvio>";
        yield return "<?xml version=\"1.0\"?><selvio><other/></selvio>";
        yield return "<selvio><loginInfo userId=\"12\" id=\"3x4\" password=\"p\"/></selvio>";
    }

    private static byte[] SettingsContainer()
    {
        var container = new UserSettingsContainer { userid = 12, timestamp = 1000 };
        container.AddMyIndividualDeviceId();
        return Framed(container);
    }

    private static byte[] SessionPoll()
    {
        // The ids recur in CallState: session 700 and the devices 5 and 6 are the same in both
        // seeds.
        var device = new Device { deviceid = 5, devicestatus = "online", calltoken = 1, lastmodified = 1000 };
        var me = new User { userid = 12, firstdescription = "Ana", seconddescription = "Field", device = [device] };
        var peer = new User
        {
            userid = 13, firstdescription = "Ben", seconddescription = "Remote",
            device = [new Device { deviceid = 6, devicestatus = "online", calltoken = 2, lastmodified = 1000 }],
        };
        var session = new Session { sessionid = 700, operationalunit = "unit1", user = [me, peer] };
        return Framed(new SessionState([session]));
    }

    /// <summary>
    /// The three notes replies the synchronisation reads, each led by its choosing byte: a catalog that matches,
    /// changes and adds notebooks and notes, notebook metadata, and a changed and a new note with media bytes.
    /// </summary>
    private static IEnumerable<byte[]> NotesReplies()
    {
        // The arrays belong together by index: entry 0 is notebook 7, created at 1000 and updated
        // at 1500. Adding a notebook therefore means adding to all three arrays.
        var catalog = new CatalogPayload
        {
            syncNotebooks = true,
            notebookCatalog = new NotebookCatalogItems { notebookid = [7, 8, 9], createdat = [1000, 2000, 4000], updatedat = [1500, 2000, 4000] },
            noteCatalogs = [new NoteCatalogItems { notebookId = 7, noteid = [70, 71], createdat = [3000, 3100], updatedat = [3500, 3100] }],
        };
        var notebooks = new NotebookPayload
        {
            notebooks = [new Notebook { notebookId = 7, createdAt = 1000, updatedAt = 1500, metadata = "{\"name\":\"site\"}" }],
        };
        var notes = new NotePayload();
        foreach (var (noteId, contentId, mediaId) in new[] { (70L, 700L, 7000L), (71L, 710L, 7100L) })
        {
            var media = new ContentMedia { notemediaId = mediaId, notecontentId = contentId, mediaType = "image_summary", mediaFormat = "jpg", metadata = "{}" };
            notes.SetPayload(media.mediaType!, true, [0xFF, 0xD8, (byte)noteId, 0xFF, 0xD9]);
            // Both notes pass the same payload name, so the media takes its binaryname from the
            // entry SetPayload has just added, the last in the list. Read before that call, it
            // would be the previous note's, or fail on the first note.
            media.binaryName = notes.binaries![^1].binaryname;
            (notes.notes ??= []).Add(new Note
            {
                noteId = noteId, notebookId = 7, createdAt = 3000, updatedAt = 3500, metadata = "{\"name\":\"note\"}",
                contents = [new NoteContent { notecontentId = contentId, noteId = noteId, metadata = "{}", medias = [media] }],
            });
        }
        byte choice = 0;
        // This makes six seeds, each reply in both forms: first the choice 0, 1 or 2, then the
        // form byte, then the message. The order of this array fixes the choice numbers.
        foreach (var reply in new BinaryJsonBase[] { catalog, notebooks, notes })
        {
            foreach (var form in BothForms(Framed(reply))) yield return [choice, .. form];
            choice++;
        }
    }

    private static byte[] CallState()
    {
        var state = new LocalStateContainer(2) { sessionid = 700, timestamp = 1000 };
        // The container is made for two entries, and both are filled here. The second is stamped
        // 999, one below the container's 1000, so the seed holds an entry older than its
        // container.
        state.individual![0] = new LocalStateIndividual { deviceid = 5, timestamp = 1000 };
        state.individual[1] = new LocalStateIndividual { deviceid = 6, timestamp = 999 };
        state.SetPayload("pausestill", false, ContextContainerBytes());
        return Framed(state);
    }

    /// <summary>The names the address book's reader looks for, and values of the kinds it converts.</summary>
    private static readonly string[] AddressBookTokens =
    [
        "<addressbook>", "<privateGroups>", "</privateGroups>", "<sharedGroups>", "</sharedGroups>", "<simContacts>", "<group ", "</group>", "<user ",
        "groupName=\"", "groupType=\"", "groupDescription=\"", "userId=\"", "firstName=\"", "lastName=\"", "description=\"", "status=\"", "time=\"",
        "event=\"", "autoanswer=\"", "history", "me", "mycontacts", "emptysimcard", "corporate", "missed", "inbound", "outbound", "True", "-1",
        "9223372036854775807", "&amp;", "&#x0;", "<![CDATA[", "]]>", "<!DOCTYPE a [<!ENTITY e \"x\">]>",
    ];

    /// <summary>
    /// Address books as the server gives them: the development server's book (the user's history and contacts,
    /// the shared "Everyone" group) and one with every group type, events and automatic answers.
    /// </summary>
    private static IEnumerable<string> AddressBooks()
    {
        // User and Group paste their text in unescaped, so a quote, an ampersand or an angle
        // bracket in a name would make the seed malformed XML. Group without users writes an empty
        // group, as SIM does below.
        static string User(string id, string first, string last, long time, string evt, string status, string description, bool auto) =>
            $"<user userId=\"{id}\" firstName=\"{first}\" lastName=\"{last}\" description=\"{description}\" status=\"{status}\" time=\"{time}\" event=\"{evt}\" autoanswer=\"{(auto ? "True" : "False")}\" />";
        static string Group(string name, string type, params string[] users) =>
            $"<group groupName=\"{name}\" groupType=\"{type}\">{string.Concat(users)}</group>";
        yield return "<?xml version=\"1.0\" encoding=\"utf-8\"?><addressbook><privateGroups>"
            + Group("Me", "me", User("1", "Ana", "Field", 0, "none", "call", "+4915112345678", false))
            + Group("History", "history", User("2", "Ben", "Remote", 1767000000000, "outbound", "call", "+4915112345679", false))
            + Group("Contacts", "mycontacts", User("2", "Ben", "Remote", 0, "none", "call", "+4915112345679", true))
            + "</privateGroups><sharedGroups>"
            + Group("Everyone", "corporate", User("2", "Ben", "Remote", 0, "none", "call", "+4915112345679", false), User("3", "Cy", "Gamma", 0, "none", "call", "+4915112345670", false))
            + "</sharedGroups></addressbook>";
        // The history holds user 20 twice, at 100 and 300, and user 30 at 200 after them, so its
        // users repeat and its times are out of order.
        yield return "<?xml version=\"1.0\" encoding=\"utf-8\"?><addressbook><privateGroups>"
            + Group("Recent", "history", User("20", "Bea", "Beta", 100, "outbound", "call", "first call", false),
                User("20", "Bea", "Beta", 300, "missed", "call", "missed call", false), User("30", "Cy", "Gamma", 200, "inbound", "call", "", false))
            + Group("Me", "me", User("10", "Ada", "Alpha", 0, "none", "call", "", false))
            + Group("Mine", "mycontacts", User("30", "Cy", "Gamma", 0, "none", "call", "", false), User("40", "Dee", " ", 0, "none", "invite", "", true))
            + Group("SIM", "emptysimcard")
            + "</privateGroups><sharedGroups>" + Group("Works", "3", User("50", "Eve", "Zeta", 0, "none", "call", "", false)) + "</sharedGroups></addressbook>";
    }

    /// <summary>The build file as the application ships it.</summary>
    private const string BuildFileText = """
        {
          // The one entry server this build uses.
          "entryServer": "development",
          "developmentBuild": true,
          "entryServers": {
            "production": "",
            "development": "https://127.0.0.1:8443",
            "integration": "",
            "integration2": "",
            "regional": ""
          },
          "productWebSite": "https://www.selvio.example",
          "productBetaWebSite": "https://beta.selvio.example",
          "invitationLink": "https://www.selvio.example/invite",
          "supportEmailAddress": "support@selvio.example",
          "maxReplyBodyBytes": 524288,
          "learningPlatform": {
            "enabled": false,
            "server": "https://lms.selvio.example",
            "senderId": "7a2c5e19-3d4b-4e8a-9c71-2b5f8e6d1a34"
          }
        }
        """;

    /// <summary>
    /// Recordings as calls give them: pictures every 50 ms with voice every 60 ms in step, voice that jitters
    /// by tens of milliseconds, remote voice that stops and starts, and passes between bursts.
    /// </summary>
    private static IEnumerable<byte[]> Recordings()
    {
        // After the first byte come pairs of kind and value. Six steps repeat: picture, voice,
        // remote, picture, voice, pass. The test of i % 6 has to come first, as it takes every
        // second remote step for a pass. The 40 steps give 81 bytes.
        var steady = new List<byte> { 0 };
        for (int i = 0; i < 40; i++) steady.AddRange(i % 6 == 5 ? [3, 0] : i % 3 == 0 ? [0, 0] : i % 3 == 1 ? [1, 0] : [2, 0]);
        yield return steady.ToArray();
        // 0xFE is -2 as an sbyte, so the voice starts 32 ms before the pictures.
        var jitter = new List<byte> { 0xFE };
        // The fixed seed gives the same sequence on each run.
        var random = new Random(7);
        // The upper bounds are exclusive: kinds run from 0 to 3 and jitter from -30 to 30. The
        // target casts the byte back to sbyte, so -30 travels as 226. At the limits two voice
        // blocks meet: one 30 ms late and the next, 60 ms on, 30 ms early have the same time.
        for (int i = 0; i < 60; i++) jitter.AddRange([(byte)random.Next(4), (byte)random.Next(-30, 31)]);
        yield return jitter.ToArray();
        // The 4 starts the voice 64 ms after the pictures. No pass runs until 20 voice frames and
        // 20 pictures, these 100 ms apart, have been queued.
        var gap = new List<byte> { 4 };
        for (int i = 0; i < 20; i++) gap.AddRange([1, 5, 0, 1]);
        // Remote blocks count from the voice start, so the first lies at 124 ms although the
        // pictures have already reached 2000 ms. Each block is followed by a pass of its own.
        for (int i = 0; i < 10; i++) gap.AddRange([2, 0, 3, 0]);
        yield return gap.ToArray();
    }
}
