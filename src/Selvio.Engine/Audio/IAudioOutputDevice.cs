namespace Engine.Audio;

/// <summary>
/// An audio output that pulls its samples through a callback, one buffer of <see cref="BufferFrames"/> frames
/// at a time, at a rate and buffer size that are known once it is open.
/// </summary>
public interface IAudioOutputDevice : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Frames per callback.</summary>
    int BufferFrames { get; }

    bool IsRunning { get; }

    /// <summary>Set when the device stopped by itself; the owner restarts it if it wants sound again.</summary>
    AudioDeviceException? Fault { get; }

    /// <summary>Time from the callback filling a sample to that sample being heard, in ms; -1 when unknown.</summary>
    int LatencyMs { get; }

    void Start(AudioOutputCallback callback);

    /// <summary>Stops calling back; returns once the callback has run for the last time.</summary>
    void Stop();
}
