namespace Engine.Audio.Pulse;

/// <summary>
/// Capture through PulseAudio in 16-bit samples. A read waits until the server has the samples asked for;
/// <see cref="PeriodFrames"/> caps each read so that it waits at most one period.
/// </summary>
public sealed unsafe class PulseAudioCapture : IAudioCaptureDevice
{
    /// <summary>Guards <see cref="stream"/> and <see cref="disposed"/>: a read must not meet a stream being freed.</summary>
    readonly Lock streamLock = new();
    readonly PulseAudioSettings settings;
    readonly PulseSimple.BufferAttr attr;
    IntPtr stream;
    bool disposed;

    /// <summary>Checks at once that the source can be opened; throws <see cref="NoAudioHardwareException"/> if not.</summary>
    public PulseAudioCapture(int sampleRate, int channels, int periodFrames = 0, PulseAudioSettings? settings = null)
    {
        SampleRate = sampleRate;
        Channels = channels;
        PeriodFrames = periodFrames > 0 ? periodFrames : Math.Max(1, sampleRate / 100);
        this.settings = settings ?? new PulseAudioSettings();
        attr = new PulseSimple.BufferAttr
        {
            maxlength = PulseSimple.Default,
            tlength = PulseSimple.Default,
            prebuf = PulseSimple.Default,
            minreq = PulseSimple.Default,
            fragsize = (uint)(PeriodFrames * channels * sizeof(short)),
        };
        PulseSimple.pa_simple_free(OpenStream());
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int PeriodFrames { get; }

    public bool IsRunning
    {
        get
        {
            lock (streamLock) return stream != IntPtr.Zero;
        }
    }

    IntPtr OpenStream() => PulseSimple.Open(settings, PulseSimple.StreamRecord, PulseSimple.SampleS16LE,
        SampleRate, Channels, attr);

    /// <summary>Recording begins here: what the source played before is not delivered.</summary>
    public void Start()
    {
        lock (streamLock)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (stream == IntPtr.Zero) stream = OpenStream();
        }
    }

    public void Stop()
    {
        lock (streamLock)
        {
            if (stream != IntPtr.Zero) PulseSimple.pa_simple_free(stream);
            stream = IntPtr.Zero;
        }
    }

    public int Read(Span<short> destination)
    {
        int count = Math.Min(destination.Length / Channels, PeriodFrames) * Channels;
        if (count == 0) return 0;
        lock (streamLock)
        {
            if (stream == IntPtr.Zero) return 0;
            int result, error;
            fixed (short* data = destination)
                result = PulseSimple.pa_simple_read(stream, data, (nuint)(count * sizeof(short)), out error);
            if (result < 0) throw new AudioDeviceException($"PulseAudio capture failed: {PulseSimple.ErrorText(error)}.");
            return count;
        }
    }

    public void Dispose()
    {
        Stop();
        lock (streamLock) disposed = true;
    }
}
