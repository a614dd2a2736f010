/*
 * Opens, feeds and closes one audio track, with control calls on one side and a feeding thread on
 * the other. CreatePlayer is stepped as an enumerator: it times a collection, lets the Bluetooth
 * state settle, probes channel and rate pairs, sizes the buffer and starts the track. Play comes
 * after it, because the thread takes its block length from the sizes found there. The two sides
 * meet in audioTrack and in volatile flags: exitThread ends the loop and needReset reports a
 * failed output. After Stop, a restart goes through CreatePlayer again, since only that clears
 * exitThread.
 */
using System.Collections;
using Engine;
using Engine.Platform;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// The phone's speaker output: a platform track fed by its own thread ("PlaybackThread"), which pulls float
/// blocks through the output callback, converts them to 16 bits and writes them. The set-up prefers the
/// device's native rate and the low-latency path, and sizes the track's buffer to cover a garbage
/// collection pause; its latency is the echo canceller's delay estimate.
/// </summary>
public sealed class AndroidAudioPlayback
{
    public delegate void AudioDataRead(float[] buffer, int channels);

    public const int MODE_STREAM = 1, ENCODING_PCM_16BIT = 2;
    public const int CHANNEL_OUT_MONO = 4, CHANNEL_OUT_STEREO = 12, CHANNEL_OUT_DEFAULT = 1;
    public const int STREAM_BLUETOOTH_SCO = 6, STREAM_MUSIC = 3, STREAM_VOICE_CALL = 0;
    public const int PLAYSTATE_PAUSED = 2, PLAYSTATE_STOPPED = 1, PLAYSTATE_PLAYING = 3, STATE_UNINITIALIZED = 0;

    readonly AndroidBluetoothManager? btManager;
    readonly IAudioTrackPlatform platform;
    readonly AudioDataRead delegateCall;
    volatile bool exitThread;
    /// <summary>
    /// In seconds; CreatePlayer replaces it with a measured value of at most 0.1, and the buffer is
    /// sized to last that long.
    /// </summary>
    public float GCduration = 0.01f;
    public int sampleRate = 44100, channels = 1, androidChannelMode = CHANNEL_OUT_MONO;
    public int writeBufferSize;
    public bool lowLatency;
    /// <summary>
    /// Counted per channel, so dividing by sampleRate gives the buffer's duration.
    /// </summary>
    public int writeBufferTotalSizeInSamples;
    public bool bluetoothMode;
    /// <summary>
    /// Raised when a write or the callback fails, or when UnPause finds no track; this class
    /// reopens nothing itself.
    /// </summary>
    public volatile bool needReset;
    public bool playerCreated;
    public volatile bool playbackStarted;
    public bool btVolumeChecked;
    IAudioTrack? audioTrack;
    Thread? playbackThread;
    /// <summary>
    /// Tried in order. The scan overwrites slot 0 with the device's native rate, and the second
    /// 44100 keeps that rate available afterwards.
    /// </summary>
    public readonly int[] sampleRateList = [44100, 44100, 48000, 24000, 16000, 22050, 32000, 37800, 44056, 47250];
    public readonly int[] sampleRateListBT = [44100, 16000, 8000, 48000, 24000, 22050, 32000, 37800, 44056, 47250];

    public AndroidAudioPlayback(AudioDataRead delegatefunc, AndroidBluetoothManager? bluetoothManager, IAudioTrackPlatform trackPlatform)
    {
        delegateCall = delegatefunc;
        btManager = bluetoothManager;
        platform = trackPlatform;
    }

    bool BluetoothConnected => btManager?.IsBluetoothAudioOn() == BluetoothConnectState.Connected;

    public IEnumerator CreatePlayer()
    {
        exitThread = false;
        var watch = Stopwatch.StartNew();
        // A forced collection is timed here as the sample pause that the track's buffer must
        // outlast.
        GC.Collect();
        GCduration = Math.Min((float)watch.Elapsed.TotalMilliseconds / 1000, 0.1f);
        yield return null;
        long waitStart = UnixTime.Milliseconds();
        // The link state decides the rate list, channel count and stream below, so a pending
        // headset gets up to 1.5 s to settle before the choice is made.
        while (btManager != null && (btManager.IsBluetoothAudioOn() == BluetoothConnectState.ProxyConnecting || btManager.waitForBT)
               && UnixTime.Milliseconds() - waitStart < 1500)
            yield return null;
        bool found = ScanSupportedAudioConfiguration();
        try
        {
            // Channels must be settled before the sizing call, which multiplies and divides by
            // them. A headset link forces mono whatever the scan chose.
            if (BluetoothConnected)
            {
                bluetoothMode = true;
                channels = 1;
                androidChannelMode = CHANNEL_OUT_MONO;
            }
            else
            {
                bluetoothMode = false;
                if (androidChannelMode == CHANNEL_OUT_STEREO) channels = 2;
            }
            int size = ConfigureWriteBufferSize();
            audioTrack = OpenAudioTrack(sampleRate, size) ?? throw new InvalidOperationException("null AudioTrack");
            ConfigureWriteBufferSize();
            // The opened track's own rate and channel count win over the requested ones, as the
            // callback and the latency figure rely on them.
            sampleRate = audioTrack.SampleRate;
            channels = audioTrack.ChannelCount;
            audioTrack.Play();
            playerCreated = found;
        }
        catch (Exception e)
        {
            Debug.LogWarning("speaker output: " + e.Message);
            playerCreated = false;
        }
    }

    public bool ScanSupportedAudioConfiguration()
    {
        if (platform.SdkLevel >= 17 && int.TryParse(platform.GetProperty("android.media.property.OUTPUT_SAMPLE_RATE"), out int native) && native != 0)
            sampleRateList[0] = native;
        var rates = BluetoothConnected ? sampleRateListBT : sampleRateList;
        int[] masks = VoiceSettings.Audio.muteSpeakerIndex > 0
            ? [CHANNEL_OUT_STEREO, CHANNEL_OUT_MONO, CHANNEL_OUT_DEFAULT]
            : [CHANNEL_OUT_MONO, CHANNEL_OUT_STEREO, CHANNEL_OUT_DEFAULT];
        // The mask is the outer loop, so the preferred channel layout is tried at every rate
        // before the next layout gets a turn. The first pair that yields a track wins; a pair that
        // throws or is refused is passed over, and if none works the fields keep their earlier
        // values.
        foreach (int mask in masks)
            foreach (int rate in rates)
            {
                try
                {
                    int minBuf = platform.GetMinBufferSize(rate, mask);
                    if (minBuf <= 0) continue;
                    var test = platform.CreateTrack(STREAM_MUSIC, rate, mask, minBuf, false);
                    if (test == null) continue;
                    // The probe track only proves that the pair works; it is released before the
                    // real one is opened.
                    test.Release();
                    androidChannelMode = mask;
                    sampleRate = rate;
                    return true;
                }
                catch (Exception)
                {
                }
            }
        return false;
    }

    /// <summary>The track's buffer in bytes: writes of at least 10 ms, enough of them to cover a collection pause.</summary>
    public int ConfigureWriteBufferSize()
    {
        int minBuf = platform.GetMinBufferSize(sampleRate, androidChannelMode);
        writeBufferSize = sampleRate * channels / 50;
        if (platform.SdkLevel >= 17)
        {
            lowLatency = true;
            if (int.TryParse(platform.GetProperty("android.media.property.OUTPUT_FRAMES_PER_BUFFER"), out int f) && f > 0)
            {
                // Whole device buffers are joined until a write lasts at least 10 ms. In mono with
                // f = 192 at 48000 Hz, one buffer is 4 ms, so k = 3 and a write is 576 samples. A
                // 0.03 s pause is 1440 samples, so m = 3 and the track holds 1728 samples,
                // returned as 3456 bytes.
                int k = f >= sampleRate ? 1 : Math.Max(1, (int)Math.Ceiling(0.01 / ((double)f / sampleRate)));
                writeBufferSize = f * k;
                int m = Math.Max(1, (int)Math.Ceiling(Math.Ceiling(GCduration * sampleRate) / writeBufferSize));
                int size = writeBufferSize * m;
                writeBufferTotalSizeInSamples = size / channels;
                return size * 2;
            }
            lowLatency = false;
        }
        // Without a device buffer size, the platform minimum is the unit and t its duration in
        // seconds. The result covers both the collection pause and two writes: in mono at 44100
        // Hz, minBuf = 2000 gives t of about 0.0227; a 0.05 s pause needs b = 3, two 882-sample
        // writes need w = 2, so 6000 bytes.
        double t = (double)(minBuf / 2 / channels) / sampleRate;
        int b = Math.Max(1, (int)Math.Ceiling(GCduration / t));
        int w = (int)Math.Ceiling(2.0 * writeBufferSize / sampleRate / t);
        int result = minBuf * Math.Max(b, w);
        writeBufferTotalSizeInSamples = result / 2 / channels;
        return result;
    }

    IAudioTrack? OpenAudioTrack(int fs, int buffersize)
    {
        bool bluetooth = BluetoothConnected;
        // The low-latency path is for the phone's own output only; a headset link uses the
        // voice-call stream instead.
        if (!bluetooth && lowLatency && platform.SdkLevel >= 21) return platform.CreateTrack(STREAM_MUSIC, sampleRate, androidChannelMode, buffersize, true);
        return platform.CreateTrack(bluetooth ? STREAM_VOICE_CALL : STREAM_MUSIC, fs, androidChannelMode, buffersize, false);
    }

    public void Play()
    {
        playbackThread = new Thread(PlaybackThreadFun) { IsBackground = true, Name = "PlaybackThread", Priority = ThreadPriority.AboveNormal };
        playbackThread.Start();
    }

    /// <summary>x in [-1, 1] times 32767, rounded half up; values beyond are limited first, as effects can exceed the voice's range.</summary>
    public static short ToPcm16(float x)
    {
        if (x > 1) x = 1;
        else if (x < -1 || float.IsNaN(x)) x = x < -1 ? -1 : 0;
        // Adding 32768.5 makes the value positive, so the truncating cast rounds half up for
        // negative input too: -1 gives 1.5, then 1, then -32767. NaN has already become 0, which
        // is silence.
        return (short)((int)(x * 32767 + 32768.5f) - 32768);
    }

    void PlaybackThreadFun()
    {
        var floats = new float[Math.Max(1, writeBufferSize)];
        var shorts = new short[floats.Length];
        playbackStarted = true;
        try
        {
            // Polls until the track is playing, so no block is pulled from the callback before it
            // can be written.
            while (!exitThread)
            {
                var track = audioTrack;
                if (track != null && track.State != STATE_UNINITIALIZED && track.PlayState == PLAYSTATE_PLAYING) break;
                Thread.Sleep(5);
            }
            while (!exitThread)
            {
                var track = audioTrack!;
                // The flag is up only while a block is filled and converted, and is lowered before
                // the write, which may wait.
                DynamicFps.audioPlaybackNoGCtime = true;
                delegateCall(floats, channels);
                for (int i = 0; i < floats.Length; i++) shorts[i] = ToPcm16(floats[i]);
                DynamicFps.audioPlaybackNoGCtime = false;
                int offset = 0;
                // A write may take only part of the block, so offset carries on from there. During
                // a pause the rest is held and the state polled every 50 ms; exitThread breaks the
                // wait.
                while (offset < shorts.Length && !exitThread)
                {
                    if (track.PlayState != PLAYSTATE_PLAYING)
                    {
                        Thread.Sleep(50);
                        continue;
                    }
                    int written = track.Write(shorts, offset, shorts.Length - offset);
                    if (written < 0)
                    {
                        // Any negative result ends the thread; -4 alone does so without asking for
                        // a reset.
                        if (written != -4) needReset = true;
                        return;
                    }
                    offset += written;
                }
            }
        }
        catch (Exception)
        {
            needReset = true;
        }
    }

    /// <summary>
    /// In milliseconds, for a full buffer: 1728 samples at 48000 Hz last about 36.
    /// </summary>
    public int GetAudioPlaybackLatency() => (int)((float)writeBufferTotalSizeInSamples / sampleRate * 1000);

    public int GetDSPBufferSize() => writeBufferSize / Math.Max(1, channels);

    public int GetSampleRate() => sampleRate;

    /// <summary>The phone's platform level (android.os.Build$VERSION.SDK_INT); 0 where the bridge has none.</summary>
    public static int getSDKInt()
    {
        try
        {
            return JavaBridge.Current.ReadStatic("android.os.Build$VERSION", "SDK_INT") is int level ? level : 0;
        }
        catch (JniException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Answers true once, then false until Pause or Stop clears btVolumeChecked, so the volume is
    /// not raised repeatedly.
    /// </summary>
    public bool CheckBtVolumeWaiter()
    {
        if (!playbackStarted || !bluetoothMode || btVolumeChecked) return false;
        btVolumeChecked = true;
        return true;
    }

    public void CheckBtVolume()
    {
        btVolumeChecked = true;
        btManager?.SetBtMaxVolume();
    }

    public void Pause()
    {
        playbackStarted = false;
        btVolumeChecked = false;
        try
        {
            var track = audioTrack;
            if (track != null && track.PlayState is not (PLAYSTATE_PAUSED or PLAYSTATE_STOPPED))
            {
                // Flushing after the pause drops queued sound, so old audio is not heard on
                // resuming. The thread stays alive and waits.
                track.Pause();
                track.Flush();
            }
        }
        catch (Exception)
        {
        }
    }

    public void UnPause()
    {
        try
        {
            if (audioTrack == null) needReset = true;
            else if (audioTrack.PlayState != PLAYSTATE_PLAYING) audioTrack.Play();
        }
        catch (Exception)
        {
        }
    }

    public void Stop()
    {
        playbackStarted = false;
        btVolumeChecked = false;
        // Set before the join, so the thread can leave its loops; the wait is limited to 500 ms,
        // and the track is released only afterwards.
        exitThread = true;
        var track = audioTrack;
        if (track == null) return;
        try
        {
            playbackThread?.Join(500);
            if (track.State != STATE_UNINITIALIZED && track.PlayState != PLAYSTATE_STOPPED)
            {
                track.Stop();
                track.Flush();
            }
            track.Release();
        }
        catch (Exception)
        {
        }
        // Reached even when the platform calls throw, so a second Stop returns early and UnPause
        // asks for a reset.
        audioTrack = null;
    }
}
