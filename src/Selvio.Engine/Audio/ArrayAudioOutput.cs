namespace Engine.Audio;

/// <summary>
/// An output for tests: nothing plays by itself; each <see cref="Render"/> runs the callback for a number
/// of buffers on the caller's thread and keeps what it produced, so a test decides exactly how much time
/// the audio side has seen.
/// </summary>
public sealed class ArrayAudioOutput : IAudioOutputDevice
{
    readonly List<float> played = [];
    readonly float[] buffer;
    AudioCallbackRunner? runner;

    public ArrayAudioOutput(int sampleRate, int channels, int bufferFrames, int latencyMs = -1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 1);
        SampleRate = sampleRate;
        Channels = channels;
        BufferFrames = bufferFrames;
        LatencyMs = latencyMs;
        buffer = new float[bufferFrames * channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BufferFrames { get; }

    public int LatencyMs { get; }

    public bool IsRunning => runner != null;

    public AudioDeviceException? Fault => null;

    /// <summary>Everything rendered so far, interleaved.</summary>
    public IReadOnlyList<float> Played => played;

    public int BuffersRendered { get; private set; }

    public void Start(AudioOutputCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (runner != null) throw new InvalidOperationException("The output is already running.");
        runner = new AudioCallbackRunner(callback, Channels);
    }

    public void Stop() => runner = null;

    /// <summary>Runs the callback <paramref name="buffers"/> times; a stopped output renders nothing.</summary>
    public void Render(int buffers)
    {
        for (int i = 0; i < buffers && runner != null; i++)
        {
            runner.Fill(buffer);
            played.AddRange(buffer);
            BuffersRendered++;
        }
    }

    /// <summary>
    /// What a device plays for <paramref name="buffers"/> it could not be fed in time: silence, without asking the
    /// callback (a device that ran dry does not make up the missed time in a burst afterwards).
    /// </summary>
    public void RanDry(int buffers)
    {
        if (runner == null || buffers <= 0) return;
        played.AddRange(new float[buffers * buffer.Length]);
    }

    public void Dispose() => Stop();
}
