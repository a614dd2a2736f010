namespace Engine.Audio;

/// <summary>A microphone-like source of interleaved 16-bit samples.</summary>
public interface IAudioCaptureDevice : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    bool IsRunning { get; }

    void Start();

    void Stop();

    /// <summary>
    /// Reads up to <paramref name="destination"/>'s length in samples (all channels counted, whole frames
    /// only) and returns how many; 0 when nothing is there or the device is stopped. A real device waits
    /// for its next period, a test device does not wait. A failing device throws
    /// <see cref="AudioDeviceException"/>.
    /// </summary>
    int Read(Span<short> destination);
}
