using System.Collections;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Head of the outgoing voice chain. The microphone thread ("androidMicThread") turns 16-bit reads into a
/// one-second mono float ring at the device rate; the resampler thread ("Mic resampler") low-passes and
/// resamples that ring to 16 kHz and runs the echo-cancelling loop, which hands every 160-sample block to
/// the encoders of the sessions holding the microphone. Push-to-talk, pause and resume and audio resets
/// are handled here on the main thread.
/// </summary>
public sealed partial class MicrophoneCapture : Behaviour
{
    public const int PROCESSINGFREQUENCY = 16000;
    public const int AECBLOCKLEN = 160;
    public const float HICKUPLIMITMS = 0.3f;
    public const float HICKUPKEEPMS = 0.02f;

    public AudioPlayback? audioPlayback;
    public AndroidBluetoothManager? bluetoothManager;

    public static MicrophoneCapture? instance;

    public AndroidAudioManager? androidAudioManager;
    public string microphoneName = "";
    public int micFrequency = 16000, micChannels = 1;
    public Resampler? resampler;
    public float[] micInputMonoBuffer = new float[16000];

    public volatile int lastResampledPosition, currentMicHeadPosition, previousMicHeadPositionRead, resampleWorkPosition;
    public int hickupLimitSamples, hickupKeepSamples;
    Thread? resampleThread;
    WorkerWake resampleWaitHandle = new();
    volatile bool exitThreads;
    public volatile bool audioSystemReady;
    public bool lastHSState;
    long lastHeadSetMicPoll;

    public bool uISpeakOn;
    bool uISpeakIncoming;
    readonly WaitSeconds pushToTalkWait = new(0.6);

    public volatile bool needFarEndSync = true;

    /// <summary>Blocks of 160 that have gone through the whole loop; for diagnosis and tests.</summary>
    public long blocksDistributed;

    protected override void OnCreate() => iPhoneSpeaker.ConfigureAudioSession();

    protected override void OnActivate()
    {
        instance = this;
        UiEventSpeakClass.uiEventSpeak += uISpeak;
        UiEventAudioSystem.uiEventPushToTalk += SyncWhenPushToTalkDisabled;
        currentMicHeadPosition = lastResampledPosition = previousMicHeadPositionRead = 0;
        exitThreads = false;
        StartRoutine(StartMicrophone_AEC());
    }

    protected override void OnDeactivate()
    {
        if (instance == this) instance = null;
        UiEventSpeakClass.uiEventSpeak -= uISpeak;
        UiEventAudioSystem.uiEventPushToTalk -= SyncWhenPushToTalkDisabled;
        androidAudioManager?.CloseMicrophone();
        audioSystemReady = false;
        exitThreads = true;
        resampleWaitHandle.Set();
        bool ended = true;
        if (resampleThread is { IsAlive: true } thread) ended = thread.Join(500);
        resampleThread = null;
        if (ended) DestroyWebRTC();
    }

    protected override void OnDestroyed() => DestroyWebRTC();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            androidAudioManager?.Pause();
            return;
        }
        if (androidAudioManager != null) androidAudioManager.Unpause();
        else SharedResourceManager.instance?.ResetAudio();
        FarEndSyncRequest();
    }

    protected override void OnUpdate()
    {
        var shared = SharedResourceManager.instance;
        if (shared != null)
        {
            if (SharedResourceManager.resetAudioSystem)
            {
                SharedResourceManager.resetAudioSystem = false;
                shared.ResetAudio();
            }
            if (SharedResourceManager.resetAudioSystemHW)
            {
                SharedResourceManager.resetAudioSystemHW = false;
                shared.ResetAudioAndVideo();
            }
        }
        CheckWiredHeadset();
    }

    /// <summary>Whether the platform lets the application record; the permission manager answers in the scene.</summary>
    public static Func<bool> HasMicrophonePermission { get => Hook.Wired(_hasMicrophonePermission, nameof(MicrophoneCapture)); set => _hasMicrophonePermission = value; }
    private static Func<bool>? _hasMicrophonePermission;

    /// <summary>Asks for the recording permission and keeps reminding until it is granted.</summary>
    public static Action? StartMicrophonePermissionNotifier;

    IEnumerator StartMicrophone_AEC()
    {
        if (!HasMicrophonePermission())
        {
            // The microphone stays closed: the permission routine resets the audio once it has run, and that
            // start opens it.
            StartMicrophonePermissionNotifier?.Invoke();
            yield break;
        }
        microphoneName = VoiceSettings.Audio.selectedMicrophoneName ?? "";
        audioPlayback?.SetSpeakerphoneMode(false);
        if (androidAudioManager == null)
        {
            yield return null;
            androidAudioManager = new AndroidAudioManager(this, bluetoothManager);
        }
        uISpeakOn = false;
        InitWebRtc();
        StartMic();
        iPhoneSpeaker.ForceToSpeaker();
        androidAudioManager.StartMicrophoneThread(AndroidMicrophoneThread);
        resampleThread = new Thread(ResampleThreadFun) { IsBackground = true, Name = "Mic resampler", Priority = ThreadPriority.AboveNormal };
        resampleThread.Start();
        if (bluetoothManager != null && bluetoothManager.IsBluetoothAudioOn() == BluetoothConnectState.Connected
            && !bluetoothManager.isConfiguredForBluetooth)
            SharedResourceManager.resetAudioSystem = true;
        lastHSState = androidAudioManager.IsHeadSetConnected();
        audioPlayback?.SetSpeakerphoneMode(!lastHSState);
        audioSystemReady = true;
        farEndStarted = false;
    }

    void StartMic()
    {
        try
        {
            if (androidAudioManager!.CreateMicrophone())
            {
                micFrequency = androidAudioManager.GetMicSampleRate();
                micChannels = androidAudioManager.GetChannelCount();
                micInputMonoBuffer = new float[micFrequency];
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, "microphone start");
        }
        hickupLimitSamples = (int)(HICKUPLIMITMS * micFrequency);
        hickupKeepSamples = (int)(HICKUPKEEPMS * micFrequency);
        currentMicHeadPosition = lastResampledPosition = previousMicHeadPositionRead = resampleWorkPosition = 0;
        resampleWaitHandle = new WorkerWake();
        resampler = new Resampler(micFrequency, PROCESSINGFREQUENCY, 32000);
        needFarEndSync = true;
    }

    // The worker loops run for the whole call but pass their loop only 100 times a second: left to the tiered
    // compiler, a profile still found them in their first, unoptimised code 25 s into a call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AndroidMicrophoneThread()
    {
        var manager = androidAudioManager!;
        short[]? buf = null;
        int result = 0;
        bool trueStereo = false;
        try
        {
            while (!exitThreads)
            {
                result = manager.ReadBuffer(ref buf);
                if (result == -200)
                {
                    Thread.Sleep(2);
                    continue;
                }
                if (result == 0)
                {
                    if (!exitThreads) Thread.Sleep(5);
                    continue;
                }
                DynamicFps.audioRecordNoGCtime = true;
                if (result < 0 || exitThreads) break;
                if (InitializationManager._pushToTalkEnabled && !uISpeakOn)
                {
                    AudioScreenDebug._micDataLength = -1;
                    continue;
                }
                int head = currentMicHeadPosition;
                var ring = micInputMonoBuffer;
                if (micChannels <= 1) head = AndroidAudioManager.MonoCopy(head, result, ring, buf!);
                else
                {
                    if (!trueStereo && result >= 2 && buf![0] != buf[1]) trueStereo = true;
                    head = trueStereo
                        ? AndroidAudioManager.CopyStereo(head, result, ring, buf!, micChannels)
                        : AndroidAudioManager.CopyFakeStereo(head, result, ring, buf!, micChannels);
                }
                currentMicHeadPosition = head;
                OverlayFeed.Interval(AudioScreenDebug._micTimeQueue, ref AudioScreenDebug.lastMic);
                AudioScreenDebug._micDataLength = result;
                resampleWaitHandle.Set();
            }
            // A recorder that failed while reading is opened again with the whole audio system. With no recorder
            // at all (no sound capture on this machine) a reset would only fail again, and restarting the output
            // with it every frame would silence what the others say: the microphone stays off until the next reset.
            if (!exitThreads && result < 0 && result != -100 && result != AndroidAudioManager.NoRecorder) RequestAudioReset();
        }
        catch (Exception e)
        {
            Debug.LogException(e, "microphone thread");
            RequestAudioReset();
        }
    }

    static void RequestAudioReset() => SharedResourceManager.resetAudioSystem = true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ResampleThreadFun()
    {
        try
        {
            var wait = resampleWaitHandle;
            wait.Reset();
            wait.Wait();
            lastResampledPosition = currentMicHeadPosition;
            while (!exitThreads)
            {
                if (!ResampleOnce())
                {
                    wait.Wait();
                    wait.Reset();
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, "microphone resampler");
        }
    }

    /// <summary>One pass of the resampler thread: false when nothing new was recorded.</summary>
    internal bool ResampleOnce()
    {
        int length = micInputMonoBuffer.Length;
        int head = currentMicHeadPosition;
        int len = (head + length - lastResampledPosition) % length;
        if (len > hickupLimitSamples)
        {
            // A stalled thread: only the newest 20 ms go on, and the far end is aligned again.
            lastResampledPosition = (head - hickupKeepSamples + length) % length;
            needFarEndSync = true;
            len = hickupKeepSamples;
        }
        if (len == 0) return false;
        resampleWorkPosition = head;
        resampler!.ResampleBlock(micInputMonoBuffer, lastResampledPosition, len);
        lastResampledPosition = head;
        AECLoop();
        DynamicFps.audioRecordNoGCtime = false;
        return true;
    }

    void CheckWiredHeadset()
    {
        if (!audioSystemReady) return;
        long now = UnixTime.Milliseconds();
        if (now - lastHeadSetMicPoll < 1000) return;
        lastHeadSetMicPoll = now;
        bool connected = androidAudioManager?.IsHeadSetConnected() ?? lastHSState;
        if (connected) audioPlayback?.SetSpeakerphoneMode(false);
        else if (lastHSState)
        {
            audioPlayback?.SetSpeakerphoneMode(true);
            RequestAudioReset();
        }
        lastHSState = connected;
    }

    public static void CameraInit() => instance?.FarEndSyncRequest();

    public static void PollMicrophone() { }

    public void FarEndSyncRequest()
    {
        if (HasOwner && Owner.ActiveInHierarchy) needFarEndSync = true;
    }

    public void uISpeak(bool speakStatus)
    {
        uISpeakIncoming = speakStatus;
        if (HasOwner && Owner.ActiveInHierarchy) StartRoutine(SpeakRoutine(speakStatus));
    }

    IEnumerator SpeakRoutine(bool pressed)
    {
        if (pressed)
        {
            uISpeakOn = true;
            if (VoiceSettings.Audio.aecEnabled) FarEndSyncRequest();
            yield break;
        }
        yield return pushToTalkWait;
        if (!uISpeakIncoming) uISpeakOn = false;
    }

    public void SyncWhenPushToTalkDisabled(bool pushToTalkEnabled)
    {
        if (VoiceSettings.Audio.aecEnabled && !pushToTalkEnabled) FarEndSyncRequest();
    }

    /// <summary>Capture samples, counted at 16 kHz, that have not reached the echo canceller yet.</summary>
    public int SamplesInBuffer()
    {
        var r = resampler;
        if (r == null) return 0;
        int length = micInputMonoBuffer.Length;
        int unread = (currentMicHeadPosition + length - resampleWorkPosition) % length;
        return r.AecBuflen() + (int)(r.nonresampledcount / r.sampleratio) + (int)((float)unread / micFrequency * PROCESSINGFREQUENCY);
    }

    /// <summary>Appends one processed block to the ring of every linked session's encoder.</summary>
    public void DistributeMicrophoneAudio(float[] audioBlock, int blockLen)
    {
        var sessions = AudioLinks.InputSessions();
        int count = sessions.Count;
        for (int i = 0; i < count; i++)
        {
            var encoder = SessionVoice.Of(sessions[i])?.mixerEncoder;
            if (encoder == null) continue;
            encoder.PutMixerBlock(audioBlock, AECBLOCKLEN);
            if (encoder.MixerBuflen() >= StreamOutputMixerEncoder.OPUSBLOCKLEN) encoder.opusWaitHandle.Set();
        }
        blocksDistributed++;
    }
}
