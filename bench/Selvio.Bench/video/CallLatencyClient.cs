using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.MonoGameHost;

namespace SelvioBenchvideo;

/// <summary>
/// One client of the call benchmark in a process of its own (the client's state is process-wide): the main
/// scene in the desktop host, drawn with MonoGame on SDL's offscreen driver (the window's drawing path, with no
/// window), on the real clock and the application's own frame pacing. It registers with the number it is given,
/// answers an incoming call, and takes commands on standard input; what it sees goes out as lines.
/// </summary>
/// <remarks>
/// Arguments: --data DIR --phone NUMBER --first NAME, optionally --camera-caps CAPS (the camera pipeline's
/// size and rate, through a caps filter) and --window (draw in a window on the X display).
/// Commands: code CODE, call-number PHONE, view FIRSTNAME (the view button of that participant's row),
/// quality N, measure (starts the measuring window), report (ends it), quit. Output: ready, need-code, user ID,
/// stage NAME, viewing, drawn-first; for the measuring window "report cpu=MS wall=MS frames=N picture=WxH
/// drawn=N steps=N threads=KIND:SHARE,... local=MS,... latencies=MS,...": processor and wall time, the other
/// device's camera frames drawn and the size of its last, frames the host drew, loop steps, each kind of
/// thread's share of one core, and capture-to-display in ms of every frame of one's own camera view and of the
/// other device's; exit CODE at the end.
/// </remarks>
public static class CallLatencyClient
{
    private static TextWriter _out = TextWriter.Null;

    public static int Run(string[] args)
    {
        string? data = null, phone = null, first = null, cameraCaps = null;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--data") data = args[++i];
            else if (args[i] == "--camera-caps") cameraCaps = args[++i];
            else if (args[i] == "--phone") phone = args[++i];
            else if (args[i] == "--first") first = args[++i];
        }
        _out = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetOut(Console.Error);
        var settings = data == null ? null : DevelopmentServerSettings.Load(data);
        if (settings == null || phone == null || first == null)
        {
            Console.Error.WriteLine("call client: --data DIR (with the development settings), --phone and --first are required");
            return 2;
        }
        // A benchmark that hangs must not outlive its parent for long.
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromMinutes(5), Timeout.InfiniteTimeSpan);
        DebugLog.Install();
        DebugLog.WriteToStandardOutput = false;
        Application.PersistentDataPath = data!;
        // No sound card: a silent microphone and an output that only counts, at their real pace.
        Engine.Audio.AudioDevices.Use((rate, channels, frames) => new Engine.Audio.ArrayAudioOutput(rate, channels, frames),
            (_, rate, channels) => new Engine.Audio.ArrayAudioCapture([], rate, channels));

        var commands = new ConcurrentQueue<string>();
        new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null) commands.Enqueue(line.Trim());
            commands.Enqueue("quit");
        }) { IsBackground = true, Name = "call client commands" }.Start();

        var latencies = new List<long>();
        var local = new List<long>();
        var measuring = false;
        var cpuStart = TimeSpan.Zero;
        var wall = new Stopwatch();
        var drawnAny = false;
        long hostFrames = 0, loopFrames = 0, partFrames = 0;
        var threadsAtStart = new Dictionary<int, (string name, long ticks)>();
        // The other device's frames, and apart from them the local view of one's own camera (drawn once
        // encoded and decoded back, when it is sent).
        // A frame counts when the user sees it: its capture time is kept when its context draws it into its
        // picture, and its latency stamped after the host presented that frame (the pacer runs after Present).
        var drawnNotShown = new List<(bool providing, long captured)>();
        WorkspaceRenderer.CameraFrameDrawn += (meta, _) =>
        {
            if (Selvio.wsSesMngr?.currentSession?.contextManager?.isContextProvider() is not { } providing) return;
            if (!providing && !drawnAny) Say("drawn-first");
            drawnAny |= !providing;
            if (measuring) drawnNotShown.Add((providing, meta.captureTime!.Value));
        };
        void Presented()
        {
            if (drawnNotShown.Count == 0) return;
            long shown = UnixTime.GenerateCorrectedTimestamp();
            foreach (var (providing, captured) in drawnNotShown) (providing ? local : latencies).Add(shown - captured);
            drawnNotShown.Clear();
        }

        MainScene? scene = null;
        var stage = (ComponentControllerNamespace.TransitionContext)(-1);
        bool announcedUser = false;
        // The forms are filled in between frames, as a person would, when they show; an incoming call is
        // answered with the prompt's accept button.
        CoreEventKeypadClass.coreEventKeypad += (visible, state) =>
        {
            if (visible && state == 0) commands.Enqueue("register");
            else if (visible && state == 2) Say("need-code");
        };
        CoreEventNameEntryClass.coreEventNameEntry += visible =>
        {
            if (visible) commands.Enqueue("name");
        };
        CoreEventPrompterClass.coreEventPrompter += (state, _, _) =>
        {
            if (state == 2) commands.Enqueue("accept");
        };

        void Frame(EngineLoop loop)
        {
            Presented();
            if (scene != null)
            {
                while (commands.TryDequeue(out var command))
                {
                    var words = command.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
                    var rest = words.Length > 1 ? words[1] : "";
                    switch (words.FirstOrDefault())
                    {
                        case "register":
                            scene.Entry.Register.countryCode.text = "";
                            scene.Entry.Register.numberTextField.text = phone;
                            scene.Entry.Register.triggerRegisterFunction();
                            break;
                        case "name":
                            scene.Entry.NameEntry.firstNameTextField.Type(first);
                            scene.Entry.NameEntry.lastNameTextField.Type("Bench");
                            scene.Entry.NameEntry.triggerNameEntryFunction();
                            break;
                        case "accept":
                            scene.Screens.Accept.OnPointerClick(new Engine.UI.PointerEventData());
                            break;
                        case "code":
                            scene.Entry.PinCode.numberField.text = rest;
                            scene.Entry.PinCode.triggerPinCodeFunction();
                            break;
                        case "call-number":
                            scene.Entry.NumberCall.countryCode.text = "";
                            scene.Entry.NumberCall.textField.text = rest;
                            scene.Entry.NumberCall.triggerNumberCallFunction();
                            break;
                        case "view":
                            var rows = scene.Root.GetComponentInChildren<ParticipantListModelBrowser>(true)?.targetListObject?.GetComponent<UiList>()?.listItems.Select(r => r.GetComponent<ParticipantListButton>());
                            var row = rows?.FirstOrDefault(r => r?.storedModel?.firstName == rest);
                            row?.onReceiveShareClick();
                            if (row != null) Say("viewing");
                            break;
                        case "quality":
                            ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = (ImageQualityState)int.Parse(rest, CultureInfo.InvariantCulture) });
                            break;
                        case "measure":
                            drawnNotShown.Clear();
                            latencies.Clear();
                            local.Clear();
                            threadsAtStart = ProcessThreads.Times();
                            hostFrames = DesktopHost.Current?.FramesDrawn ?? 0;
                            partFrames = DesktopHost.Current?.FramesDrawnInPart ?? 0;
                            loopFrames = Time.FrameCount;
                            cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                            wall.Restart();
                            measuring = true;
                            break;
                        case "report":
                            measuring = false;
                            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
                            Say(FormattableString.Invariant($"report cpu={cpu.TotalMilliseconds:F0} wall={wall.Elapsed.TotalMilliseconds:F0} frames={latencies.Count} picture={Picture()} drawn={(DesktopHost.Current?.FramesDrawn ?? 0) - hostFrames} inpart={(DesktopHost.Current?.FramesDrawnInPart ?? 0) - partFrames} steps={Time.FrameCount - loopFrames} threads={ThreadShares(threadsAtStart, wall.Elapsed)} local={string.Join(',', local)} latencies={string.Join(',', latencies)}"));
                            break;
                        case "quit":
                            Application.RequestQuit();
                            break;
                    }
                }
                var now = scene.Controller.DeepestActiveStage();
                if (now != stage) Say("stage " + (stage = now));
                if (!announcedUser && scene.Initialization._isLoggedin)
                {
                    announcedUser = true;
                    Say("user " + InitializationManager._userId);
                }
            }
            if (!DynamicFps.PaceEndOfFrame()) loop.Clock.Sleep(1.0 / 30);
        }

        var code = DesktopHost.Run(_ =>
        {
            scene = MainScene.Build(new BuildConfiguration
            {
                EntryServer = "development",
                EntryServers = new EntryServerUrls { development = settings.EntryServer! },
            });
            // The camera pipeline's test source at a size and rate of its own, as a user sets it: a caps filter
            // as the first custom element.
            if (cameraCaps != null && scene.Settings.videoSettings?.advancedVideoSettings is { } advanced)
                advanced.GStreamerCustomElement1 = "capsfilter caps=" + cameraCaps;
            Say("ready");
        }, new DesktopHostOptions { Offscreen = !args.Contains("--window"), Width = 1280, Height = 800, Title = "Selvio " + first, Pacer = Frame });
        Say("exit " + code);
        return code;
    }

    /// <summary>The size of the other device's last picture shown here.</summary>
    private static string Picture()
    {
        var texture = Selvio.wsSesMngr?.currentSession?.onlineResources?.getImage?.receivedImageTexture;
        return texture == null ? "none" : texture.Width + "x" + texture.Height;
    }

    /// <summary>Each kind of thread's share of one core since <paramref name="before"/>, largest first: where the processor time goes.</summary>
    private static string ThreadShares(Dictionary<int, (string name, long ticks)> before, TimeSpan wall) =>
        string.Join(',', ProcessThreads.Shares(before, wall, Environment.ProcessId)
            .Select(k => (k.kind, share: k.ms / wall.TotalMilliseconds * 100)).Where(k => k.share >= 0.5)
            .Select(k => FormattableString.Invariant($"{k.kind}:{k.share:F0}")));

    private static void Say(string line) => _out.WriteLine(line);
}
