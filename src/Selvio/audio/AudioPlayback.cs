using System.Collections;
using Engine;
using Engine.Audio;

/// <summary>
/// Voice output, one in the application. It owns the playback ring and provides the output callback: on every
/// output buffer each session linked to the audio output decodes its voice into the ring, which is resampled
/// into the buffer with the interface sounds. It keeps the speakerphone mode and dampens the received voice
/// while the talk button is held. On this desktop the output is the engine's audio device.
/// </summary>
public sealed class AudioPlayback : Behaviour
{
    public PlaybackRingbufferResampler? playbackRingBuffer;
    public AndroidBluetoothManager? bluetoothManager;

    /// <summary>The phone's speaker output while it exists; the desktop plays through the engine's device instead.</summary>
    public AndroidAudioPlayback? androidPlayback;
    public AudioClipSource? audioSource;
    public float playbackSampleRate = 48000;
    public int dspBufferSize = 480;
    public int outputChannels = 2;
    public volatile bool playbackEnabled;

    /// <summary>Playback started without a sound output to play to (none found, or it refused to open).</summary>
    public bool OutputMissing => playbackEnabled && output == null;
    public bool speakerphoneMode;
    bool uiSpeakIncoming;
    readonly float[] videoAudioBuffer = new float[960];
    float[] extraSessionBlock = [];
    IAudioOutputDevice? output;

    /// <summary>Output blocks rendered; for diagnosis and tests.</summary>
    public long blocksRendered;

    protected override void OnActivate()
    {
        UiEventSpeakClass.uiEventSpeak += UISpeak;
        InitializationManager.volumeLevelCurrent = InitializationManager._volumeLevelDefault * InitializationManager._volumeLevelUI;
        StartRoutine(InitPlayback());
        AudioLinks.OutputLinked += AudioSourceLinkEvent;
    }

    protected override void OnDeactivate()
    {
        playbackEnabled = false;
        DisableSources();
        UiEventSpeakClass.uiEventSpeak -= UISpeak;
        AudioLinks.OutputLinked -= AudioSourceLinkEvent;
        var device = output;
        output = null;
        if (device != null)
        {
            device.Stop();
            device.Dispose();
        }
    }

    protected override void OnDestroyed() => playbackEnabled = false;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            playbackEnabled = false;
            return;
        }
        if (!IsActiveAndEnabled) return;
        playbackEnabled = true;
        SharedResourceManager.instance?.ResetAudioPlayback();
    }

    protected override void OnUpdate()
    {
        // A device that stopped by itself is opened again, as the phone output asks for a reset.
        if (output is { Fault: not null }) SharedResourceManager.instance?.ResetAudioPlayback();
    }

    IEnumerator InitPlayback()
    {
        yield return null;
        try
        {
            output = AudioDevices.OpenOutput((int)playbackSampleRate, outputChannels, dspBufferSize);
            playbackSampleRate = output.SampleRate;
            dspBufferSize = output.BufferFrames;
            outputChannels = output.Channels;
        }
        catch (AudioDeviceException e)
        {
            Debug.LogWarning("voice output: " + e.Message);
            output = null;
        }
        playbackRingBuffer?.Init(speakerphoneMode);
        output?.Start(OnAudioFilterRead);
        playbackEnabled = true;
        EnableSources();
    }

    public void AudioSourceLinkEvent() => EnableSources();

    /// <summary>Attaches every linked session's decoder and restarts it at the output's rate and buffer size.</summary>
    public void EnableSources()
    {
        foreach (var session in AudioLinks.OutputSessions())
        {
            var decoder = SessionVoice.Of(session)?.audioDecoder;
            if (decoder == null || !decoder.HasOwner) continue;
            decoder.audioPlayback = this;
            if (!decoder.Owner.ActiveInHierarchy) continue;
            decoder.Owner.SetActive(false);
            decoder.Owner.SetActive(true);
        }
    }

    public void DisableSources()
    {
        foreach (var session in AudioLinks.OutputSessions())
        {
            var decoder = SessionVoice.Of(session)?.audioDecoder;
            if (decoder == null || !decoder.HasOwner) continue;
            decoder.audioPlayback = null;
            decoder.Owner.SetActive(false);
        }
    }

    /// <summary>The output callback, on the audio output thread.</summary>
    public void OnAudioFilterRead(float[] playbackAudioData, int playbackChannels)
    {
        DynamicFps.audioPlaybackNoGCtime = true;
        try
        {
            var sessions = AudioLinks.OutputSessions();
            if (sessions.Count == 1 && SessionVoice.Of(sessions[0])?.audioDecoder is { decoderReady: true } single)
            {
                single.AudioDataRead(playbackAudioData, playbackChannels);
            }
            else if (sessions.Count > 1)
            {
                // Each session's voice from a ring of its own (the first from the shared one), added together;
                // the shared ring then adds the interface sounds and keeps the far-end copy of the whole sum.
                Array.Clear(playbackAudioData);
                if (extraSessionBlock.Length != playbackAudioData.Length) extraSessionBlock = new float[playbackAudioData.Length];
                bool first = true;
                foreach (var session in sessions)
                {
                    if (session.sessionid == 0) continue;
                    var decoder = SessionVoice.Of(session)?.audioDecoder;
                    if (decoder == null) continue;
                    decoder.AudioDataRead(extraSessionBlock, playbackChannels, first ? playbackRingBuffer : decoder.OwnRing, voiceOnly: true);
                    first = false;
                    for (int i = 0; i < playbackAudioData.Length; i += playbackChannels) playbackAudioData[i] += extraSessionBlock[i];
                }
                playbackRingBuffer?.FinishMixedBlock(playbackAudioData, playbackChannels, 16000f / playbackSampleRate);
            }
            else
            {
                // Nobody linked, or the one decoder not running: the interface sounds still play.
                playbackRingBuffer?.PlayEffectsOnly(playbackAudioData, playbackChannels, 16000f / playbackSampleRate);
            }
            if (VideoRecorder.recording && VideoRecorder.instance is { } recorder && playbackRingBuffer != null)
            {
                while (playbackRingBuffer.GetVideoBlock(videoAudioBuffer))
                {
                    var block = FloatBufferPool.GetFloatArray(videoAudioBuffer.Length);
                    Array.Copy(videoAudioBuffer, block.buffer!, videoAudioBuffer.Length);
                    recorder.QueueFarEndAudio(block, UnixTime.Milliseconds());
                }
            }
            blocksRendered++;
        }
        catch (Exception)
        {
            // A failed block stays as it was written; the next one starts afresh.
        }
        DynamicFps.audioPlaybackNoGCtime = false;
    }

    public void SetSpeakerphoneMode(bool setOn)
    {
        speakerphoneMode = setOn;
        playbackRingBuffer?.SetSpeakerPhoneFilter(setOn);
    }

    public void UISpeak(bool speakStatus)
    {
        uiSpeakIncoming = speakStatus;
        if (HasOwner && Owner.ActiveInHierarchy) StartRoutine(SpeakRoutine(speakStatus));
    }

    IEnumerator SpeakRoutine(bool speakStatus)
    {
        if (speakStatus)
        {
            InitializationManager.volumeLevelCurrent = InitializationManager._volumeLevelDefault * InitializationManager._volumeLevelDampen * InitializationManager._volumeLevelUI;
            yield break;
        }
        yield return new WaitSeconds(0.8);
        if (!uiSpeakIncoming)
            InitializationManager.volumeLevelCurrent = InitializationManager._volumeLevelDefault * InitializationManager._volumeLevelUI;
    }

    public bool IsPlaying() => playbackEnabled;

    public int GetPlaybackSamplerate() => (int)Math.Round(playbackSampleRate, MidpointRounding.ToEven);

    /// <summary>The output's latency in ms, or -1 when it is not known.</summary>
    public int GetPlaybackDelayEstimate()
    {
        int latency = output?.LatencyMs ?? -1;
        return latency > 0 ? latency : -1;
    }

    public bool NeedBluetoothReset() => androidPlayback is { bluetoothMode: false };

    public float GetPeakOutputLevelForUI(float historyLen, double rangeStartInNegativeDBaxis)
    {
        if (playbackRingBuffer == null || !playbackEnabled) return 0;
        float p = playbackRingBuffer.GetPeakLevel(historyLen);
        double level = 20 * Math.Log10(p);
        if (!double.IsFinite(level)) level = rangeStartInNegativeDBaxis;
        return (float)Math.Max(0, (level - rangeStartInNegativeDBaxis) / -rangeStartInNegativeDBaxis);
    }
}
