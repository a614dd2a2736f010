using Engine;
using Engine.Audio;
using Engine.Platform;

/// <summary>
/// Owns the microphone for <see cref="MicrophoneCapture"/>: picks a rate, channel layout and source that the
/// recorder really opens at, and serves blocking reads of rate / 100 values (10 ms of mono, 5 ms of stereo).
/// With a Bluetooth headset connected it records mono at a Bluetooth rate. The recorder is the platform's
/// (<see cref="IAudioRecordPlatform"/>): the phone's through its bridge, the engine's device on the desktop.
/// </summary>
public sealed class AndroidAudioManager
{
    public const int DEFAULT = 0, MIC = 1, VOICE_COMMUNICATION = 7;
    public const int CHANNEL_IN_MONO = 16, CHANNEL_IN_STEREO = 12, CHANNEL_IN_DEFAULT = 1, ENCODING_PCM_16BIT = 2;

    public delegate void MicThreadFun();

    /// <summary>The settings screen's microphone choices and their recorder sources; below 0, source + 100000 recorded in mono.</summary>
    public static readonly (string name, int code)[] androidMicChoices =
    [
        ("Microphone (recommended)", MIC),
        ("Default", DEFAULT),
        ("Camcorder", 5),
        ("Voice recognition", 6),
        ("Voice communication", VOICE_COMMUNICATION),
        ("Mono - Microphone", -99999),
        ("Mono - Default", -100000),
        ("Mono - Voice recognition", -99994),
    ];

    public readonly MicrophoneCapture? microphoneCapture;
    public readonly AndroidBluetoothManager? btManager;
    public readonly IAudioRecordPlatform platform;
    public int readSize = 441;
    IAudioCaptureDevice? recorder;
    Thread? androidMicThread;

    /// <summary>The microphone thread is running.</summary>
    internal bool MicrophoneThreadRunning => androidMicThread is { IsAlive: true };
    volatile bool exitThread;
    volatile bool paused;
    public int micSamplerate = 44100;
    public int channelConfig = CHANNEL_IN_MONO;
    public int channels = 1;
    public int micSource = MIC;

    public readonly int[] sampleRateList = [44100, 16000, 24000, 48000, 32000, 22050, 8000, 11025];
    public readonly int[] sampleRateListBT = [44100, 8000, 16000];

    /// <summary>Rates tried by the last scan, in order; for diagnosis and tests.</summary>
    public readonly List<(int rate, int channelConfig)> tried = [];

    public AndroidAudioManager(MicrophoneCapture? miccap, AndroidBluetoothManager? bluetoothManager, IAudioRecordPlatform? recordPlatform = null)
    {
        microphoneCapture = miccap;
        btManager = bluetoothManager;
        platform = recordPlatform ?? EngineAudioRecordPlatform.Current;
    }

    /// <summary>A named source of the sound server, or null for the default one (the phone's names map to sources instead).</summary>
    string? DeviceName
    {
        get
        {
            string? name = microphoneCapture?.microphoneName;
            if (string.IsNullOrEmpty(name) || Array.Exists(androidMicChoices, c => c.name == name)) return null;
            return name;
        }
    }

    bool BluetoothConnected => btManager?.IsBluetoothAudioOn() == BluetoothConnectState.Connected;

    /// <summary>Opens and starts the recorder; false when none could be opened.</summary>
    /// <summary>The last opening of the recorder found none, or one that refused to open.</summary>
    public bool RecorderMissing { get; private set; }

    public bool CreateMicrophone()
    {
        exitThread = false;
        paused = false;
        try
        {
            btManager?.CheckAndroidBluetoothState(true);
            if (BluetoothConnected) ScanSampleRate(sampleRateListBT, true, false);
            else
            {
                btManager?.SetStreamModeToAndroidAudio();
                int code = MapSettingToMicInteger(microphoneCapture?.microphoneName ?? "");
                micSource = code < 0 ? code + 100000 : code;
                ScanSampleRate(sampleRateList, false, code < 0);
            }
            int size = GetBufferSize();
            if (size <= 0) return false;
            recorder = OpenAudioRecord(micSamplerate, size) ?? throw new AudioDeviceException("null AudioRecord");
            micSamplerate = recorder.SampleRate;
            channels = recorder.Channels;
            int sessionId = platform.GetAudioSessionId(recorder);
            DisableEffects(0);
            DisableEffects(sessionId);
            readSize = micSamplerate / 100;
            recorder.Start();
            if (BluetoothConnected && btManager != null) btManager.lastBluetoothAudioState = true;
            RecorderMissing = false;
            return true;
        }
        catch (AudioDeviceException e)
        {
            Debug.LogWarning("microphone: " + e.Message);
            recorder?.Dispose();
            recorder = null;
            RecorderMissing = true;
            return false;
        }
    }

    public void ScanSampleRate(int[] list, bool btmode, bool forcemono)
    {
        tried.Clear();
        if (!btmode && !forcemono)
        {
            (channelConfig, channels) = (CHANNEL_IN_STEREO, 2);
            if (Scan(list)) return;
        }
        (channelConfig, channels) = (CHANNEL_IN_MONO, 1);
        if (Scan(list)) return;
        channelConfig = CHANNEL_IN_DEFAULT;
        if (Scan(list)) return;
        // Without a test: the recorder is opened at the fallback rate and fails there if it must.
        micSamplerate = btmode ? 8000 : 44100;
        channelConfig = CHANNEL_IN_MONO;
    }

    /// <summary>The first rate of the list that the recorder really opens at; one that comes up at another rate is refused.</summary>
    public bool Scan(int[] ratelist)
    {
        foreach (int rate in ratelist)
        {
            tried.Add((rate, channelConfig));
            try
            {
                int minBuf = platform.GetMinBufferSize(rate, channelConfig, DeviceName);
                if (minBuf <= 0) continue;
                using var test = OpenAudioRecord(rate, minBuf);
                if (test == null) continue;
                if (test.SampleRate != rate)
                {
                    Debug.Log("microphone: requested samplerate was not actually initialized one");
                    continue;
                }
                micSamplerate = rate;
                return true;
            }
            catch (AudioDeviceException)
            {
            }
        }
        return false;
    }

    /// <summary>Bluetooth on a recent platform records mono from the voice-communication source, whatever the setting.</summary>
    IAudioCaptureDevice? OpenAudioRecord(int fs, int buffer)
    {
        bool bluetooth = BluetoothConnected && platform.SdkLevel >= 21;
        return platform.OpenAudioRecord(bluetooth ? VOICE_COMMUNICATION : micSource, fs, bluetooth ? CHANNEL_IN_MONO : channelConfig, buffer, DeviceName);
    }

    /// <summary>The platform's minimum buffer times the smallest n that covers half a second.</summary>
    public int GetBufferSize()
    {
        int minBuf = platform.GetMinBufferSize(micSamplerate, channelConfig, DeviceName);
        if (minBuf < 0) return -1;
        if (minBuf == 0) return 0;
        int n = (int)Math.Ceiling(0.5f / ((float)minBuf / micSamplerate / channels));
        return minBuf * Math.Max(n, 0);
    }

    public static int MapSettingToMicInteger(string selectvalue)
    {
        foreach (var (name, code) in androidMicChoices)
            if (name == selectvalue) return code;
        return androidMicChoices[0].code;
    }

    /// <summary>What <see cref="ReadBuffer"/> answers when no recorder could be opened.</summary>
    public const int NoRecorder = -300;

    /// <summary>
    /// Values read (all channels), 0 when none, -100 when stopping, -200 while paused, <see cref="NoRecorder"/> when
    /// there is no recorder, another negative value on a failure.
    /// </summary>
    public int ReadBuffer(ref short[]? buf)
    {
        if (buf == null || buf.Length != readSize) buf = new short[readSize];
        if (exitThread) return -100;
        int result;
        try
        {
            var device = recorder;
            if (device == null) return exitThread ? -100 : NoRecorder;
            result = device.Read(buf);
        }
        catch (AudioDeviceException e)
        {
            Debug.LogWarning("microphone read: " + e.Message);
            result = -1;
        }
        catch (ObjectDisposedException)
        {
            result = -100;
        }
        if (exitThread) return -100;
        if (paused) return -200;
        return result;
    }

    public static int MonoCopy(int tmpmicpos, int read_result, float[] micInputMonoBuffer, short[] buf)
    {
        int length = micInputMonoBuffer.Length;
        for (int k = 0; k < read_result; k++)
        {
            micInputMonoBuffer[tmpmicpos] = buf[k] * (1f / 32768f);
            if (++tmpmicpos == length) tmpmicpos = 0;
        }
        return tmpmicpos;
    }

    public static int CopyStereo(int tmpmicpos, int read_result, float[] micInputMonoBuffer, short[] buf, int channelstmp)
    {
        int length = micInputMonoBuffer.Length;
        for (int k = 0; k + 1 < read_result; k += channelstmp)
        {
            micInputMonoBuffer[tmpmicpos] = (buf[k] + buf[k + 1]) * (0.5f / 32768f);
            if (++tmpmicpos == length) tmpmicpos = 0;
        }
        return tmpmicpos;
    }

    public static int CopyFakeStereo(int tmpmicpos, int read_result, float[] micInputMonoBuffer, short[] buf, int channelstmp)
    {
        int length = micInputMonoBuffer.Length;
        for (int k = 0; k < read_result; k += channelstmp)
        {
            micInputMonoBuffer[tmpmicpos] = buf[k] * (1f / 32768f);
            if (++tmpmicpos == length) tmpmicpos = 0;
        }
        return tmpmicpos;
    }

    public void Pause()
    {
        if (paused) return;
        try { recorder?.Stop(); } catch (AudioDeviceException) { }
        paused = true;
    }

    public void Unpause()
    {
        if (recorder == null) SharedResourceManager.instance?.ResetAudio();
        try { recorder?.Start(); } catch (AudioDeviceException) { }
        paused = false;
    }

    public void CloseMicrophone()
    {
        if (recorder == null) return;
        exitThread = true;
        var device = recorder;
        recorder = null;
        try
        {
            device.Stop();
            device.Dispose();
        }
        catch (AudioDeviceException)
        {
        }
        if (androidMicThread is { IsAlive: true } thread && thread != Thread.CurrentThread) thread.Join(500);
        androidMicThread = null;
    }

    public void StartMicrophoneThread(MicThreadFun micThreadFun)
    {
        var thread = new Thread(() => micThreadFun()) { IsBackground = true, Name = "androidMicThread", Priority = ThreadPriority.AboveNormal };
        androidMicThread = thread;
        thread.Start();
    }

    /// <summary>The platform's effect classes, switched off in this order on every recorder.</summary>
    public static readonly string[] effectClasses =
    [
        "android.media.audiofx.AutomaticGainControl",
        "android.media.audiofx.AcousticEchoCanceler",
        "android.media.audiofx.NoiseSuppressor",
    ];

    /// <summary>
    /// Switches off the platform's own gain control, echo canceller and noise suppressor on a recorder session
    /// (0: the global ones), as ours do that work; a class that fails does not stop the others.
    /// </summary>
    public void DisableEffects(int audioRecordID)
    {
        var bridge = JavaBridge.Current;
        foreach (var name in effectClasses)
        {
            try
            {
                if (bridge.InvokeStatic(name, "isAvailable", "()Z") is not true) continue;
                var effect = bridge.InvokeStatic(name, "create", "(I)L" + name.Replace('.', '/') + ";", audioRecordID) as JavaObject;
                if (effect == null) continue;
                if (AndroidServices.CallBool(effect, "getEnabled", "()Z")) bridge.Invoke(effect, "setEnabled", "(Z)I", false);
                bridge.Invoke(effect, "release", "()V");
            }
            catch (JniException)
            {
                // This class is missing or refused; the others are still tried.
            }
        }
    }

    JavaObject? cachedAudioManager;

    /// <summary>Whether a wired headset is plugged in; any failure of the platform call counts as not.</summary>
    public bool IsHeadSetConnected()
    {
        try
        {
            cachedAudioManager ??= AndroidServices.SystemService("audio");
            return AndroidServices.CallBool(cachedAudioManager, "isWiredHeadsetOn", "()Z");
        }
        catch (JniException)
        {
            return false;
        }
    }

    public int GetReadSizeInMS() => (int)((float)readSize / micSamplerate / channels * 1000);

    public int GetMicSampleRate() => micSamplerate;

    public int GetChannelCount() => channels;
}
