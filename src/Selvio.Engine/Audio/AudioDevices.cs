using Engine.Audio.Pulse;

namespace Engine.Audio;

/// <summary>
/// Where the application gets its audio devices. The desktop uses PulseAudio; tests and headless hosts
/// install their own factories (array devices). Opening fails with <see cref="NoAudioHardwareException"/>
/// when there is no sound system, which callers treat as "no sound", not as an error of their own.
/// </summary>
public static class AudioDevices
{
    public delegate IAudioOutputDevice OutputFactory(int sampleRate, int channels, int bufferFrames);

    /// <param name="deviceName">A source name, or null for the default microphone.</param>
    public delegate IAudioCaptureDevice CaptureFactory(string? deviceName, int sampleRate, int channels);

    // The three factories are one device source, replaced whole: a reader never sees one half of a change.
    sealed record Source(OutputFactory Output, CaptureFactory Capture, CaptureFormatQuery CaptureFormat);

    static Source source = new(DefaultOutput, DefaultCapture, DefaultCaptureFormat);
    static string? outputDevice;

    /// <summary>The sink the default output opens (null: the server's default); takes effect at the next open.</summary>
    public static string? OutputDevice
    {
        get => Volatile.Read(ref outputDevice);
        set => Volatile.Write(ref outputDevice, value);
    }

    /// <summary>The rate and channel count a capture source records at by itself, or null when not known.</summary>
    public delegate (int rate, int channels)? CaptureFormatQuery(string? deviceName);

    /// <summary>What the named capture source (null: the default one) gives by itself; null when not known.</summary>
    public static (int rate, int channels)? CaptureFormat(string? deviceName) => Volatile.Read(ref source).CaptureFormat(deviceName);

    public static IAudioOutputDevice OpenOutput(int sampleRate, int channels, int bufferFrames) =>
        Volatile.Read(ref source).Output(sampleRate, channels, bufferFrames);

    public static IAudioCaptureDevice OpenCapture(string? deviceName, int sampleRate, int channels) =>
        Volatile.Read(ref source).Capture(deviceName, sampleRate, channels);

    /// <param name="captureFormatQuery">What the capture sources give by themselves; by default nothing is known of them.</param>
    public static void Use(OutputFactory outputFactory, CaptureFactory captureFactory, CaptureFormatQuery? captureFormatQuery = null)
    {
        ArgumentNullException.ThrowIfNull(outputFactory);
        ArgumentNullException.ThrowIfNull(captureFactory);
        Volatile.Write(ref source, new Source(outputFactory, captureFactory, captureFormatQuery ?? (_ => null)));
    }

    public static void UseDefaults() => Use(DefaultOutput, DefaultCapture, DefaultCaptureFormat);

    /// <summary>
    /// A recording as the microphone (played in a loop at a live microphone's pace) and a WAV file as the output,
    /// each only when given; the device not given stays as it was.
    /// </summary>
    public static void UseFiles(string? captureWav, string? outputWav)
    {
        var kept = Volatile.Read(ref source);
        Use(outputWav == null ? kept.Output : (rate, channels, frames) => new WavFileOutput(outputWav, rate, channels, frames),
            captureWav == null ? kept.Capture : (_, _, _) =>
            {
                var recording = ArrayAudioCapture.FromWavFile(captureWav);
                recording.Loop = true;
                return new PacedAudioCapture(recording);
            },
            captureWav == null ? kept.CaptureFormat : _ => null);
    }

    static (int rate, int channels)? DefaultCaptureFormat(string? deviceName) => PulseDevices.SourceFormat(deviceName);

    static IAudioOutputDevice DefaultOutput(int sampleRate, int channels, int bufferFrames) =>
        new PulseAudioOutput(sampleRate, channels, bufferFrames, new PulseAudioSettings { Device = OutputDevice });

    static IAudioCaptureDevice DefaultCapture(string? deviceName, int sampleRate, int channels) =>
        new PulseAudioCapture(sampleRate, channels, 0, new PulseAudioSettings { Device = deviceName });
}
