using XmlAddressbook;
using System.Collections.Concurrent;
using ComponentControllerNamespace;
using Engine;

namespace SelvioTests.e2e;

/// <summary>
/// The "client" helper mode: the real main scene, headless, on the real clock, in its own process (the
/// client's state is process-wide, so two clients need two processes). Commands arrive as lines on standard
/// input and go through the same entry components and events the interface uses; what a person would see
/// comes back as lines on standard output. The application's own log goes to standard error.
/// </summary>
/// <remarks>
/// Arguments: --data DIR (with the DevServer's "DevelopmentServer.json" in it), optionally --watchdog SECONDS
/// (default 120), --mic-wav FILE (the microphone plays that recording in a loop) and --out-wav FILE (the
/// audio output is written there).
/// Commands: register PHONE, code CODE, name FIRST LAST, call-user USERID, call-number PHONE, accept, reject,
/// end, push-answer TOKEN (a call answered from a push notification), flags (the stage flags, for diagnosis), export-stats DIR (export root and call statistics on), workspace (the
/// call model as one line), tool N, stamp TYPE X Y (in scene units), undo, clear, symbols (the
/// focused context's annotations as one line), text X Y WORDS (the text tool, a click there, the words typed;
/// answers typed), place (a double click), privacy on|off, view-participant FIRSTNAME (that row's view button), pause (the pause
/// button), quality N, zoom N (the quality and zoom buttons), context (the focused context as one line),
/// note-create N (N notes made on the device, queued for the service), notes (the write-back's pending count),
/// sync (whether the catalog synchronisation has handled a catalog and every batch it queued),
/// voice (the voice path as one line), record on|off (the record toggle), chat-toggle (the call bar's chat toggle),
/// chat-send TEXT and chat-return TEXT (typed into the chat's input line, sent by its button or by Return), chat (the
/// chat panel as one line), quit.
/// Output: ready, stage NAME, session TYPE, prompt STATE HEADER, keypad VISIBLE STATE, name-form VISIBLE,
/// user USERID, notification TEXT, error TEXT, flags ..., export-stats DIR, workspace ..., privacy on|off, no-row NAME,
/// view-participant NAME (pressed), context ..., announce quality N SOURCE, announce zoom N, notes created N,
/// notes pending N busy B, sync done B, stamped, typed, placed, no-scene, symbols ..., record RECORDING FILE, chat ..., unknown COMMAND, exit CODE. The stage bus goes to
/// standard error with the log.
/// </remarks>
public static class ClientChild
{
    private static TextWriter _out = TextWriter.Null;
    private static string? _toType;

    public static int Run(string[] args)
    {
        string? data = null, micWav = null, outWav = null;
        var watchdogSeconds = 120;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--data") data = args[++i];
            else if (args[i] == "--mic-wav") micWav = args[++i];
            else if (args[i] == "--out-wav") outWav = args[++i];
            else if (args[i] == "--watchdog") watchdogSeconds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        // The protocol keeps the real standard output; everything else the application prints goes to errors.
        _out = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetOut(Console.Error);
        if (data == null)
        {
            Console.Error.WriteLine("client: --data DIR is required");
            return 2;
        }
        var settings = DevelopmentServerSettings.Load(data);
        if (settings == null)
        {
            Console.Error.WriteLine("client: no usable " + DevelopmentServerSettings.FileName + " in " + data);
            return 2;
        }
        using var watchdog = new Timer(_ =>
        {
            Say("watchdog");
            Environment.Exit(3);
        }, null, TimeSpan.FromSeconds(watchdogSeconds), Timeout.InfiniteTimeSpan);

        DebugLog.Install();
        Application.PersistentDataPath = data;
        UseAudioFiles(micWav, outWav);
        var commands = new ConcurrentQueue<string>();
        var reader = new Thread(() => ReadCommands(commands)) { IsBackground = true, Name = "client commands" };

        var loop = new EngineLoop(new RealClock());
        var scene = MainScene.Build(new BuildConfiguration
        {
            EntryServer = "development",
            EntryServers = new EntryServerUrls { development = settings.EntryServer! },
        });
        // The call button as the interface has it: under the listener that knows whether a call runs.
        var callListener = new SceneObject("CallButtonPanel", scene.Root).AddComponent<CoreEventCallListenerClass>();
        var callButton = new SceneObject("CallButton", callListener.Owner).AddComponent<UiEventCallClass>();
        callButton.callListener = callListener;
        Subscribe();
        Say("ready");
        reader.Start();

        var stage = (TransitionContext)(-1);
        var session = (SessionType)(-1);
        var userAnnounced = false;
        while (!Application.QuitRequested)
        {
            while (commands.TryDequeue(out var command)) Execute(scene, callButton, command);
            loop.Step();
            if (_toType != null && SymbolText.typing != null && scene.Screens.Tools.TextKeyboard.IsFocused)
            {
                // Typed into the field that has the keyboard, as the keys would.
                scene.Screens.Tools.TextKeyboard.Text = _toType;
                _toType = null;
                Say("typed");
            }
            var nowStage = scene.Controller.DeepestActiveStage();
            if (nowStage != stage) Say("stage " + (stage = nowStage));
            var nowSession = Selvio.wsSesMngr?.currentSession?.sessiontype ?? SessionType.idling;
            if (nowSession != session) Say("session " + (session = nowSession));
            if (!userAnnounced && scene.Initialization._isLoggedin)
            {
                userAnnounced = true;
                Say("user " + InitializationManager._userId);
            }
            if (!DynamicFps.PaceEndOfFrame()) loop.Clock.Sleep(1.0 / 30);
        }
        loop.NotifyQuit();
        Say("exit " + Application.ExitCode);
        return Application.ExitCode;
    }

    /// <summary>
    /// The microphone plays a recording in a loop at its real pace and the output is written to a WAV file,
    /// each when given; otherwise the test run's silent devices stay.
    /// </summary>
    private static void UseAudioFiles(string? micWav, string? outWav)
    {
        if (micWav == null && outWav == null) return;
        Engine.Audio.AudioDevices.Use((rate, channels, frames) => new Engine.Audio.ArrayAudioOutput(rate, channels, frames),
            (_, rate, channels) => new Engine.Audio.ArrayAudioCapture([], rate, channels));
        Engine.Audio.AudioDevices.UseFiles(micWav, outWav);
    }

    private static void ReadCommands(ConcurrentQueue<string> commands)
    {
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            commands.Enqueue(line.Trim());
            DynamicFps.noSleep = true;
        }
        // The test that started us is gone: leave as a person closing the window would.
        commands.Enqueue("quit");
        DynamicFps.noSleep = true;
    }

    private static void Execute(MainScene scene, UiEventCallClass callButton, string command)
    {
        var words = command.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return;
        var rest = words.Length > 1 ? words[1] : "";
        var entry = scene.Entry;
        switch (words[0])
        {
            case "register":
                entry.Register.countryCode.text = "";
                entry.Register.numberTextField.text = rest;
                entry.Register.triggerRegisterFunction();
                break;
            case "code":
                entry.PinCode.numberField.text = rest;
                entry.PinCode.triggerPinCodeFunction();
                break;
            case "name":
                var names = rest.Split(' ', 2);
                entry.NameEntry.firstNameTextField.Type(names[0]);
                entry.NameEntry.lastNameTextField.Type(names.Length > 1 ? names[1] : "");
                entry.NameEntry.triggerNameEntryFunction();
                break;
            case "call-user":
                UiEventCallClass._selectedContact = new ContactModel { id = rest, contactAction = ContactAction.call };
                callButton.triggerCallFunction();
                break;
            case "call-number":
                entry.NumberCall.countryCode.text = "";
                entry.NumberCall.textField.text = rest;
                entry.NumberCall.triggerNumberCallFunction();
                break;
            case "accept":
            case "reject":
                // The answer buttons of the prompt on screen, as a click on them.
                (words[0] == "accept" ? scene.Screens.Accept : scene.Screens.Reject).OnPointerClick(new Engine.UI.PointerEventData());
                break;
            case "push-answer":
                // The push service's callback when the user answers the call from its notification.
                scene.Devices.Push.GotCallAnswer(rest);
                break;
            case "end":
                // The call bar's hang-up button: it ends a call and cancels an outgoing one.
                scene.Screens.HangUp.OnPointerClick(new Engine.UI.PointerEventData());
                break;
            case "screen":
                Say($"screen title={Engine.Screen.Title} | status={scene.Screens.Status.StatusText} | call={scene.Screens.Status.CallStateText}");
                break;
            case "flags":
                var init = scene.Initialization;
                Say($"flags toLoggedin={init._toLoggedin} isLoggedin={init._isLoggedin} toSession={init._toSession} toCall={init._toCall} "
                    + $"releaseHold={InitializationManager.releaseHold} sessionActive={scene.Session.IsActiveAndEnabled}");
                break;
            case "note-create":
                CreateNotes(scene.Notes, int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "notes":
                Say($"notes pending {scene.Notes.pendingOnlineActions} busy {scene.Notes.busyStartTime != 0}");
                break;
            case "sync":
                var sync = scene.Notes.Owner.GetComponent<NoteDBSync>()!;
                var done = sync.synchronized && !sync.synchronizing && !sync.itemInSync && sync.notebookMetadatasNeedingUpdate.Count == 0
                           && sync.notebooksNeedingUpdate.Count == 0 && sync.notesNeedingUpdate.Count == 0;
                Say($"sync done {done}");
                break;
            case "export-stats":
                // The export root and the call-statistics switch, as the settings page sets them.
                scene.Settings.userSettings!.mediaExportRootFolder = rest;
                scene.Settings.userSettings.advancedUserSettings!.saveCallStatistics = true;
                Say("export-stats " + rest);
                break;
            case "workspace":
                SayWorkspace(scene);
                break;
            case "privacy":
                scene.Settings.videoSettings!.privacyDefaultPause = rest == "on";
                Say("privacy " + rest);
                break;
            case "view-participant":
                // The view button of that participant's row in the participant list.
                var rows = scene.Root.GetComponentInChildren<ParticipantListModelBrowser>(true)!.targetListObject!.GetComponent<UiList>()!.listItems.Select(r => r.GetComponent<ParticipantListButton>()!);
                var row = rows.FirstOrDefault(r => r.storedModel?.firstName == rest);
                if (row == null) Say("no-row " + rest);
                else
                {
                    row.onReceiveShareClick();
                    Say("view-participant " + rest);
                }
                break;
            case "pause":
                UiEventPauseClass.Raise_uiEventPause();
                break;
            case "quality":
                ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = (ImageQualityState)int.Parse(rest) });
                break;
            case "zoom":
                ImageZoomActivity.ImageZoomModelProposal.Invoke(new ImageZoomModel { state = (ImageZoomState)int.Parse(rest) });
                break;
            case "context":
                var contexts = scene.Workspace.currentSession?.contextManager;
                var focused = contexts?.focusedContext;
                Say($"context provider={contexts?.contextProviderDeviceId} me={InitializationManager._deviceId} focused={focused?.contextId} "
                    + $"type={focused?.contextType} mode={focused?.contextMode} paused={focused?.paused} quality={focused?.qualitylevel} zoom={focused?.zoomlevel} "
                    + $"frame={focused?.currentFrameNumber} sharing={ViewingLabel(scene)}");
                break;
            case "voice":
                var current = Selvio.wsSesMngr?.currentSession;
                var voice = SessionVoice.Of(current);
                var mic = scene.SharedResources.microphone;
                Say($"voice session={current?.sessionid} mic={mic?.IsActiveAndEnabled} blocks={mic?.blocksDistributed} "
                    + $"sent={voice?.mixerEncoder?.packetsSent} online={current?.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall} "
                    + $"arrivals={voice?.audioDecoder?.jitcon.GetDataToArray()} ready={voice?.audioDecoder?.decoderReady} "
                    + $"rendered={scene.SharedResources.audioPlayback?.blocksRendered}");
                break;
            case "tool":
                // The toolbar's symbol buttons.
                UiEventSymbolClass.Raise_uiEventSymbol(int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "stamp":
                Stamp(scene, Numbers(rest));
                break;
            case "text":
                // The call bar's text tool, a click where the text goes; the typing follows once it has the keyboard.
                var textAt = Numbers(string.Join(' ', rest.Split(' ').Take(2)));
                var manager = FocusedSceneManager(scene);
                if (manager == null || textAt.Length < 2) { Say("no-scene"); break; }
                scene.Screens.Tools.Text.OnPointerClick(new Engine.UI.PointerEventData());
                manager.curActiveSymbol?.TapDetectionEventOnClickInDrawArea(new System.Numerics.Vector3(textAt[0], textAt[1], 0));
                _toType = string.Join(' ', rest.Split(' ').Skip(2));
                break;
            case "place":
                // A double click leaves the tool where it stands.
                if (FocusedSceneManager(scene) is { } placing) placing.OnTapDown(2);
                Say("placed");
                break;
            case "undo":
                UiEventFlushClass.Raise_uiEventFlushSingle();
                break;
            case "clear":
                UiEventFlushClass.Raise_uiEventFlushAll();
                break;
            case "symbols":
                SaySymbols(scene);
                break;
            case "chat-toggle":
                // The call bar's chat toggle, as a click on it.
                scene.ChatPanel.Toggle.OnPointerClick(new Engine.UI.PointerEventData());
                break;
            case "chat-send":
            case "chat-return":
                // Typed into the panel's input line, then its Send button clicked or Return pressed at its end.
                scene.ChatPanel.Input.Text = rest;
                if (words[0] == "chat-send") scene.ChatPanel.Send.OnPointerClick(new Engine.UI.PointerEventData());
                else scene.ChatPanel.Input.OnSubmit.Invoke(scene.ChatPanel.Input.Text);
                break;
            case "chat":
                var chatPanel = scene.ChatPanel;
                Say($"chat open={chatPanel.View.Open} shown={chatPanel.Panel.ActiveInHierarchy} badge={(chatPanel.Badge.ActiveSelf ? scene.Chat.unreadMessagesText!.Text : "-")} "
                    + $"input={chatPanel.Input.Text.Replace(' ', '_')} lines={string.Join("|", chatPanel.View.Lines.Select(l => (l.Peer ? "peer:" : "own:") + l.Text.Replace(' ', '_')))}");
                break;
            case "record":
                // The bottom row's record toggle, as a click on it.
                scene.Shell.RecordToggle.IsOn = rest == "on";
                Say($"record {VideoRecorder.recording} {VideoRecorder.instance?.videoExportFilePath}");
                break;
            case "quit":
                Application.RequestQuit();
                break;
            default:
                Say("unknown " + command);
                break;
        }
    }

    private static float[] Numbers(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => float.Parse(w, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static SceneManager? FocusedSceneManager(MainScene scene) =>
        scene.Workspace.currentSession?.contextManager?.focusedContext?.scene?.sceneManager;

    /// <summary>A stamp as a person leaves one: its tool chosen, a tap where it goes, a double tap to leave it there (TYPE X Y in scene units).</summary>
    private static void Stamp(MainScene scene, float[] args)
    {
        var manager = FocusedSceneManager(scene);
        if (manager == null || args.Length < 3) { Say("no-scene"); return; }
        UiEventSymbolClass.Raise_uiEventSymbol((int)args[0]);
        manager.curActiveSymbol?.TapDetectionEventOnClickInDrawArea(new System.Numerics.Vector3(args[1], args[2], 0));
        manager.OnTapDown(2);
        Say("stamped");
    }

    /// <summary>
    /// The focused context's annotations as one line: per participant device its slots, each empty ("-") or
    /// type/status/position/rotation/colour/scale/order/frame/update time/the kind's own record in hex.
    /// </summary>
    private static void SaySymbols(MainScene scene)
    {
        var annotations = scene.Workspace.currentSession?.contextManager?.focusedContext?.scene;
        if (annotations == null) { Say("symbols none"); return; }
        var parts = annotations.participants.OrderBy(p => p.Key).Select(p => p.Key + ":" + string.Join(";", p.Value.symbols.Select(Describe)));
        Say("symbols " + string.Join(" ", parts));
    }

    private static string Describe(Workspace.Symbol? s)
    {
        if (!SceneParticipant.Alive(s)) return "-";
        var record = new MemoryStream();
        using (var writer = new QOVBinaryWriter(record, System.Text.Encoding.UTF8, leaveOpen: true)) s!.SaveSymbol(writer, SceneManager.sceneProtocolVersion);
        var c = Workspace.Symbol.ToBytes(s.color);
        var p = s.actualPos;
        var q = s.GetRotation();
        // What the kind shows besides its picture: a text's words, a numbered stamp's number.
        var shows = s switch { SymbolText t => "/" + t.text.Replace(' ', '_'), SymbolNumber n => "/" + n.number, _ => "" };
        return FormattableString.Invariant($"{s.symbolId}/{s.symbolStatus}/{p.X:R},{p.Y:R},{p.Z:R}/{q.X:R},{q.Y:R},{q.Z:R},{q.W:R}/{c.r},{c.g},{c.b},{c.a}/{s.scale:R}/{s.order}/{s.frameNumber}/{s.updateTime}/")
            + Convert.ToHexString(record.ToArray()) + shows;
    }

    /// <summary>Notes as the note creation makes them, in a notebook of this device, queued for the service.</summary>
    private static void CreateNotes(ClientNoteDB db, int count)
    {
        var notebook = db.GetNotebooks().FirstOrDefault();
        if (notebook == null)
        {
            notebook = notes.NoteFixtures.Notebook("Child notebook", UnixTime.GenerateCorrectedTimestamp());
            db.CreateOfflineNotebook(notebook);
        }
        var t = UnixTime.GenerateCorrectedTimestamp();
        for (var i = 0; i < count; i++) db.CreateOfflineNote(notes.NoteFixtures.ViewNote(notebook, t + i, "note " + i, pictureSize: 100 * 1024), notebook, true);
        Say("notes created " + count);
    }

    /// <summary>The call model as one line: session, media group, call flags, audio holders, selected context, statistics file, each device's call token.</summary>
    private static void SayWorkspace(MainScene scene)
    {
        var session = scene.Workspace.currentSession;
        static string Links(ResourceLinker? l) => l == null ? "-" : string.Join(",", l.links.Select(x => x.SessionId + "/" + x.contextId + "/" + x.inputName));
        Say($"workspace session={session?.sessionid} group={session?.sessionResources?.mediaGroup} isCall={InitializationManager._isCall} "
            + $"callActive={InitializationManager.callActive} mic={Links(scene.SharedResources.audioInputLinks)} "
            + $"playback={Links(scene.SharedResources.audioOutputLinks)} selected={session?.contextManager?.SelectedContext?.contextType} "
            + $"stats={session?.callStatisticsExportFilePath} "
            + $"tokens={string.Join(",", session?.users.Values.SelectMany(u => u.devices).OrderBy(d => d.Key).Select(d => d.Key + ":" + d.Value.calltoken) ?? [])}");
    }

    private static string ViewingLabel(MainScene scene) =>
        scene.Root.GetComponentInChildren<CurrentSharingParticipantModelViewer>(true)?.viewingText?.text.Replace(' ', '_') ?? "";

    private static void Subscribe()
    {
        ImageQualityActivity.ImageQualityModelAnnouncement.AddListener(m => Say($"announce quality {(int)m.state} {m.modificationSource}"));
        ImageZoomActivity.ImageZoomModelAnnouncement.AddListener(m => Say($"announce zoom {(int)m.state}"));
        ComponentController.CoreEventStateTransition += (context, type) => Console.Error.WriteLine($"bus {context} {type}");
        CoreEventPrompterClass.coreEventPrompter += (state, header, _) => Say($"prompt {state} {header?.TextForDisplay()}");
        CoreEventKeypadClass.coreEventKeypad += (visible, state) => Say($"keypad {visible} {state}");
        CoreEventNameEntryClass.coreEventNameEntry += visible => Say($"name-form {visible}");
        CoreEventNotificationClass.coreEventNotification += (text, _, _) => SayText("notification", text);
        CoreEventErrorClass.coreEventError += (text, _, _) => SayText("error", text);
    }

    private static void SayText(string kind, UserFacingText? text)
    {
        var shown = text?.TextForDisplay();
        if (!string.IsNullOrEmpty(shown)) Say(kind + " " + shown.ReplaceLineEndings(" "));
    }

    private static void Say(string line) => _out.WriteLine(line);
}
