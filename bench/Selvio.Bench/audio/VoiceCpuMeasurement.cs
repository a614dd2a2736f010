using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Audio.Pulse;
using QOV.Activities;

/// <summary>
/// Processor time of the voice threads in a call, each on its own: dotnet run -c Release --project bench/Selvio.Bench -- --voice-cpu [seconds]
/// The main scene is built with all its wiring and a call is set up in it by the call stage's own routine, so
/// the microphone, echo canceller, encoder and output run as in the application, on a private PulseAudio
/// server: a mono 48 kHz source (the monitor of a mono null sink: silence, which the canceller and suppressor
/// process as they do speech) and a null sink for the output. Each thread's
/// time comes from the kernel's per-thread counters over the run; the sound server's client threads (one per
/// stream) are given too. Shares are of one core; the machine's load average is printed beside them, since
/// other work on a busy machine stretches every figure.
/// </summary>
public static class VoiceCpuMeasurement
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20;
        using var pulse = new PulseServer();
        if (pulse.Unavailable != null)
        {
            Console.WriteLine("not measured, no PulseAudio server could be started here: " + pulse.Unavailable);
            return 1;
        }
        pulse.LoadModule("module-null-sink", "sink_name=selvio_voice_room", "rate=48000", "channels=1");
        const string Source = "selvio_voice_room.monitor";
        AudioDevices.Use(
            (rate, channels, frames) => new PulseAudioOutput(rate, channels, frames, new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName }),
            (_, rate, channels) => new PulseAudioCapture(rate, channels, 0, new PulseAudioSettings { Server = pulse.Server, Device = Source }),
            // Unknown sources are scanned as before the sound server was asked: stereo at the first rate of the list.
            _ => Environment.GetEnvironmentVariable("SELVIO_VOICE_CPU_UNKNOWN_SOURCE") == "1" ? null : PulseDevices.SourceFormat(Source, pulse.Server));
        DebugLog.WriteToStandardOutput = false;

        var loop = new EngineLoop(new RealClock());
        var (scene, call) = StartCall(loop);
        var voice = SessionVoice.Of(call) ?? throw new InvalidOperationException("the call has no voice");
        var microphone = scene.SharedResources.microphone!;
        var playback = scene.SharedResources.audioPlayback!;

        // The encoder starts at complexity 5 and rises one step per 103 frames (6.2 s) while frames are quick:
        // a call settles at the top after about 31 s, and that is the cost measured. A machine too slow for the
        // top settles lower; the limit ends the wait then.
        var encoder = voice.mixerEncoder!;
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 3 || (encoder.opusCurrentComplexity < StreamOutputMixerEncoder.opusMaxComplexity && warmUp.Elapsed.TotalSeconds < 45)) Step(loop);
        int complexityBefore = encoder.opusCurrentComplexity;
        var manager = microphone.androidAudioManager;
        Console.WriteLine($"microphone: {manager?.GetMicSampleRate()} Hz, {manager?.GetChannelCount()} channel(s), reads of {manager?.GetReadSizeInMS()} ms; "
            + $"output: {playback.GetPlaybackSamplerate()} Hz in {playback.dspBufferSize}-frame buffers");
        var before = ThreadTimes();
        long blocksBefore = microphone.blocksDistributed, packetsBefore = voice.mixerEncoder!.packetsSent;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds) Step(loop);
        double elapsed = wall.Elapsed.TotalSeconds;
        var after = ThreadTimes();
        Console.WriteLine($"{elapsed:F1} s of call, {(microphone.blocksDistributed - blocksBefore) / elapsed:F0} blocks/s to the encoder, "
            + $"{(voice.mixerEncoder.packetsSent - packetsBefore) / elapsed:F1} packets/s at Opus complexity {complexityBefore} to {encoder.opusCurrentComplexity}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        double Share(string name) => after.Where(t => t.Value.name == name).Sum(t => t.Value.ns - (before.TryGetValue(t.Key, out var b) ? b.ns : 0))
            / 1e9 / elapsed * 100;
        double Wakes(string name) => after.Where(t => t.Value.name == name).Sum(t => t.Value.runs - (before.TryGetValue(t.Key, out var b) ? b.runs : 0)) / elapsed;
        var names = after.Values.Select(t => t.name).Distinct().ToList();
        foreach (var name in names.OrderByDescending(Share))
            if (Share(name) >= 0.05) Console.WriteLine($"  {name,-24}{Share(name),7:F2} % of a core, {Wakes(name),6:F0} runs/s");
        // The kernel keeps 15 characters of a thread's name.
        double send = new[] { "androidMicThrea", "Mic resampler", "Opus" }.Sum(Share);
        double receive = Share("Engine audio ou");
        double client = names.Where(n => n.Contains("threaded-ml", StringComparison.Ordinal)).Sum(Share);
        Console.WriteLine($"send chain (microphone, resampler with canceller and suppressor, encoder) {send:F2} %; output {receive:F2} %; "
            + $"the sound server's client threads {client:F2} %; voice in all {send + receive + client:F2} %");
        scene.Root.SetActive(false);
        Scene.Clear();
        AudioDevices.UseDefaults();
        return 0;
    }

    /// <summary>
    /// The application as a user in a call has it: the main scene built with all its wiring, the workspace as the
    /// login leaves it, and an ongoing call made current and set up by the call stage's own routine, which links
    /// the session to the microphone and the output. No server answers: the packets go to the session's voice
    /// upload, which holds them, as with a slow network.
    /// </summary>
    static (MainScene scene, WorkspaceSession call) StartCall(EngineLoop loop)
    {
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "selvio-voice-cpu-" + Guid.NewGuid().ToString("N"));
        var scene = MainScene.Build(new BuildConfiguration
        {
            EntryServer = "development",
            EntryServers = new EntryServerUrls { development = "https://127.0.0.1:1" },
        });
        loop.Step();
        InitializationManager._userId = "100";
        InitializationManager._deviceId = 500;
        LoginManager._loginServerTimeStamp = UnixTime.Milliseconds();
        scene.WorkspaceObject.SetActive(true);
        scene.Settings.userSettings!.advancedUserSettings!.saveCallStatistics = false;
        scene.Workspace.UpdateSessionState(new SessionState
        {
            sessionStateValid = true,
            session = [new Session { sessionid = 5, sessiontype = SessionType.ongoing, user = [] }],
        });
        var call = scene.Workspace.GetSession(5) ?? throw new InvalidOperationException("the workspace made no session for the call");
        scene.Workspace.ActivateSession(call);
        var setUp = call.StartRoutine(call.ExecuteCall());
        var limit = Stopwatch.StartNew();
        while (!setUp.IsDone && limit.Elapsed.TotalSeconds < 30) Step(loop);
        if (!setUp.IsDone) throw new InvalidOperationException("the call was not set up within 30 s");
        return (scene, call);
    }

    static void Step(EngineLoop loop)
    {
        loop.Step();
        Thread.Sleep(16);
    }

    /// <summary>
    /// Each thread of this process: its name, the nanoseconds it has run on a processor (the scheduler's own
    /// count, exact where the clock-tick counters of stat only sample) and how often it was put on one: each
    /// wake-up costs the switch besides the work.
    /// </summary>
    static Dictionary<int, (string name, long ns, long runs)> ThreadTimes()
    {
        var result = new Dictionary<int, (string, long, long)>();
        foreach (var folder in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(folder, "comm")).TrimEnd('\n');
                string schedstat = File.ReadAllText(Path.Combine(folder, "schedstat"));
                var fields = schedstat.Split(' ');
                result[int.Parse(Path.GetFileName(folder))] = (name, long.Parse(fields[0]), long.Parse(fields[2]));
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return result;
    }
}
