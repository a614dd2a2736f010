using Engine.Audio;

/// <summary>
/// What the microphone manager asks of the platform's recorder: the smallest buffer a rate and layout
/// accept (bytes; 0 or less when unsupported), a recorder opened with a source, rate and layout (which may
/// come up at another rate than asked), the recorder's audio session and the platform level. The phone build
/// answers through its Java bridge; <see cref="EngineAudioRecordPlatform"/> answers on the desktop.
/// </summary>
public interface IAudioRecordPlatform
{
    /// <param name="deviceName">The recorder the desktop opens (null: the default one); the phone has one and ignores it.</param>
    int GetMinBufferSize(int sampleRate, int channelConfig, string? deviceName);

    IAudioCaptureDevice? OpenAudioRecord(int source, int sampleRate, int channelConfig, int bufferBytes, string? deviceName);

    /// <summary>The recorder's audio session, on which the platform's own effects are switched off; 0 where there is none.</summary>
    int GetAudioSessionId(IAudioCaptureDevice recorder);

    int SdkLevel { get; }
}

/// <summary>The desktop's recorder: the engine's capture device (PulseAudio), which takes every rate and layout.</summary>
public sealed class EngineAudioRecordPlatform : IAudioRecordPlatform
{
    public static IAudioRecordPlatform Current = new EngineAudioRecordPlatform();

    // A 20 ms period, as the sound server's capture fragments. A source that records mono, or at another rate,
    // is read as it records (the size 0 refuses the others): a stereo read of a mono source, or a rate the server
    // converts to, costs processor time on every block and gains nothing.
    public int GetMinBufferSize(int sampleRate, int channelConfig, string? deviceName)
    {
        bool stereo = channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO;
        if (AudioDevices.CaptureFormat(deviceName) is { } native && (native.rate != sampleRate || (stereo && native.channels < 2))) return 0;
        return sampleRate / 50 * (stereo ? 2 : 1) * 2;
    }

    public IAudioCaptureDevice? OpenAudioRecord(int source, int sampleRate, int channelConfig, int bufferBytes, string? deviceName) =>
        AudioDevices.OpenCapture(deviceName, sampleRate, channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO ? 2 : 1);

    public int GetAudioSessionId(IAudioCaptureDevice recorder) => 0;

    public int SdkLevel => 0;
}
