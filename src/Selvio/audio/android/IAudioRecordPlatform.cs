using Engine.Audio;

/// <summary>
/// What the microphone manager asks of the platform's recorder: the smallest buffer a rate and layout
/// accept (bytes; 0 or less when unsupported), a recorder opened with a source, rate and layout (which may
/// come up at another rate than asked), the wired-headset switch and the platform level. The phone build
/// answers through its Java bridge; <see cref="EngineAudioRecordPlatform"/> answers on the desktop.
/// </summary>
public interface IAudioRecordPlatform
{
    int GetMinBufferSize(int sampleRate, int channelConfig);

    IAudioCaptureDevice? OpenAudioRecord(int source, int sampleRate, int channelConfig, int bufferBytes, string? deviceName);

    bool IsWiredHeadsetOn();

    int SdkLevel { get; }
}

/// <summary>The desktop's recorder: the engine's capture device (PulseAudio), which takes every rate and layout.</summary>
public sealed class EngineAudioRecordPlatform : IAudioRecordPlatform
{
    public static IAudioRecordPlatform Current = new EngineAudioRecordPlatform();

    // A 20 ms period, as the sound server's capture fragments.
    public int GetMinBufferSize(int sampleRate, int channelConfig) =>
        sampleRate / 50 * (channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO ? 2 : 1) * 2;

    public IAudioCaptureDevice? OpenAudioRecord(int source, int sampleRate, int channelConfig, int bufferBytes, string? deviceName) =>
        AudioDevices.OpenCapture(deviceName, sampleRate, channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO ? 2 : 1);

    public bool IsWiredHeadsetOn() => false;

    public int SdkLevel => 0;
}
