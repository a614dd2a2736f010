using Engine;
using Engine.Audio;

/// <summary>
/// Owns the microphone for <see cref="MicrophoneCapture"/>: picks a rate and channel layout the device really
/// opens at, and serves blocking reads of rate / 100 values (10 ms of mono, 5 ms of stereo). On this desktop
/// build the recorder is the engine's capture device (PulseAudio); the phone build's recorder sits behind
/// the same calls.
/// </summary>
public sealed class AndroidAudioManager
{
    public const int DEFAULT = 0, MIC = 1, VOICE_COMMUNICATION = 7;
    public const int CHANNEL_IN_MONO = 16, CHANNEL_IN_STEREO = 12, CHANNEL_IN_DEFAULT = 1, ENCODING_PCM_16BIT = 2;

    public delegate void MicThreadFun();

    public readonly MicrophoneCapture? microphoneCapture;
    public readonly AndroidBluetoothManager? btManager;
    public int readSize = 441;
    IAudioCaptureDevice? recorder;
    Thread? androidMicThread;
    volatile bool exitThread;
    volatile bool paused;
    public int micSamplerate = 44100;
    public int channelConfig = CHANNEL_IN_MONO;
    public int channels = 1;
    public int micSource = MIC;

    public readonly int[] sampleRateList = [44100, 16000, 24000, 48000, 32000, 22050, 8000, 11025];
    public readonly int[] sampleRateListBT = [44100, 8000, 16000];

    public AndroidAudioManager(MicrophoneCapture? miccap, AndroidBluetoothManager? bluetoothManager)
    {
        microphoneCapture = miccap;
        btManager = bluetoothManager;
    }

    /// <summary>The source to open: the selected microphone's name, or the default one.</summary>
    string? DeviceName => string.IsNullOrEmpty(microphoneCapture?.microphoneName) ? null : microphoneCapture!.microphoneName;

    public bool IsRecording => recorder is { IsRunning: true };

    /// <summary>Opens and starts the recorder; false when no rate and layout could be opened.</summary>
    public bool CreateMicrophone()
    {
        exitThread = false;
        paused = false;
        try
        {
            bool bluetooth = btManager?.IsBluetoothAudioOn() == BluetoothConnectState.Connected;
            ScanSampleRate(bluetooth ? sampleRateListBT : sampleRateList, bluetooth, false);
            recorder = OpenAudioRecord(micSamplerate, GetBufferSize());
            micSamplerate = recorder.SampleRate;
            channels = recorder.Channels;
            readSize = micSamplerate / 100 * channels;
            recorder.Start();
            return true;
        }
        catch (AudioDeviceException e)
        {
            Debug.LogWarning("microphone: " + e.Message);
            recorder?.Dispose();
            recorder = null;
            return false;
        }
    }

    public void ScanSampleRate(int[] list, bool btmode, bool forcemono)
    {
        if (!btmode && !forcemono)
        {
            (channelConfig, channels) = (CHANNEL_IN_STEREO, 2);
            if (Scan(list)) return;
        }
        (channelConfig, channels) = (CHANNEL_IN_MONO, 1);
        if (Scan(list)) return;
        // Without a test: the recorder is opened at the fallback rate and fails there if it must.
        micSamplerate = btmode ? 8000 : 44100;
    }

    /// <summary>The first rate of the list that the device really opens at; a device that opens another rate is refused.</summary>
    public bool Scan(int[] ratelist)
    {
        foreach (int rate in ratelist)
        {
            try
            {
                using var test = AudioDevices.OpenCapture(DeviceName, rate, channels);
                if (test.SampleRate != rate || test.Channels != channels)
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

    IAudioCaptureDevice OpenAudioRecord(int fs, int buffer) => AudioDevices.OpenCapture(DeviceName, fs, channels);

    /// <summary>Half a second of capture buffer, in bytes.</summary>
    public int GetBufferSize() => micSamplerate * channels;

    /// <summary>Values read (all channels), 0 when none, -100 when stopping, -200 while paused, -1 on a failure.</summary>
    public int ReadBuffer(ref short[]? buf)
    {
        if (buf == null || buf.Length != readSize) buf = new short[readSize];
        if (exitThread) return -100;
        int result;
        try
        {
            var device = recorder;
            if (device == null) return exitThread ? -100 : -1;
            if (paused) return -200;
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
        paused = true;
        try { recorder?.Stop(); } catch (AudioDeviceException) { }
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

    /// <summary>The desktop reports no wired-headset switch.</summary>
    public bool IsHeadSetConnected() => false;

    public int GetReadSizeInMS() => (int)((float)readSize / micSamplerate / channels * 1000);

    public int GetMicSampleRate() => micSamplerate;

    public int GetChannelCount() => channels;
}
