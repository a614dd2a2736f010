namespace Engine.Audio;

/// <summary>
/// A capture device for tests that delivers a fixed recording: at most <see cref="PeriodFrames"/> frames per
/// read, without waiting, then nothing once the recording is used up (or from the start again with
/// <see cref="Loop"/>).
/// </summary>
public sealed class ArrayAudioCapture : IAudioCaptureDevice
{
    readonly short[] samples;
    int position;

    public ArrayAudioCapture(short[] interleaved, int sampleRate, int channels, int periodFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("The recording must hold whole frames.", nameof(interleaved));
        samples = interleaved;
        SampleRate = sampleRate;
        Channels = channels;
        PeriodFrames = periodFrames > 0 ? periodFrames : Math.Max(1, sampleRate / 100);
    }

    /// <summary>A recording from a 16-bit PCM WAV file.</summary>
    public static ArrayAudioCapture FromWavFile(string path, int periodFrames = 0)
    {
        var wav = WavFile.Read(path);
        return new ArrayAudioCapture(wav.Samples, wav.SampleRate, wav.Channels, periodFrames);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int PeriodFrames { get; }

    public bool Loop { get; set; }

    public bool IsRunning { get; private set; }

    /// <summary>Samples (all channels) handed out so far.</summary>
    public long SamplesRead { get; private set; }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    public int Read(Span<short> destination)
    {
        if (!IsRunning || samples.Length == 0) return 0;
        if (position == samples.Length && Loop) position = 0;
        int wanted = Math.Min(destination.Length / Channels, PeriodFrames) * Channels;
        int count = Math.Min(wanted, samples.Length - position);
        samples.AsSpan(position, count).CopyTo(destination);
        position += count;
        SamplesRead += count;
        return count;
    }

    public void Dispose() => Stop();
}
