using System.Diagnostics;

namespace Engine.Audio.Pulse;

/// <summary>
/// Output through PulseAudio: a thread of its own ("Engine audio output") fills one buffer through the
/// callback and writes it. The server keeps two buffers queued. Each buffer is filled just before the server
/// has room for it, not straight after the previous write (where it would wait a whole buffer inside the
/// next write), so what the callback produces is heard about one buffer later instead of two.
/// </summary>
public sealed unsafe class PulseAudioOutput : IAudioOutputDevice
{
    readonly object streamLock = new();
    IntPtr stream;
    Thread? thread;
    volatile bool stopRequested;
    volatile AudioDeviceException? fault;
    volatile int latencyMs = -1;

    /// <summary>Opens the stream at once; throws <see cref="NoAudioHardwareException"/> without a sound server.</summary>
    public PulseAudioOutput(int sampleRate, int channels, int bufferFrames, PulseAudioSettings? settings = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 1);
        SampleRate = sampleRate;
        Channels = channels;
        BufferFrames = bufferFrames;
        uint bufferBytes = (uint)(bufferFrames * channels * sizeof(float));
        var attr = new PulseSimple.BufferAttr
        {
            maxlength = PulseSimple.Default,
            tlength = bufferBytes * 2,
            prebuf = PulseSimple.Default,
            minreq = bufferBytes,
            fragsize = PulseSimple.Default,
        };
        stream = PulseSimple.Open(settings ?? new PulseAudioSettings(), PulseSimple.StreamPlayback,
            PulseSimple.SampleFloat32LE, sampleRate, channels, attr);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BufferFrames { get; }

    public bool IsRunning => thread is { IsAlive: true };

    public AudioDeviceException? Fault => fault;

    /// <summary>Measured by the audio thread after each write; -1 before the first.</summary>
    public int LatencyMs => latencyMs;

    public void Start(AudioOutputCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ObjectDisposedException.ThrowIf(stream == IntPtr.Zero, this);
        if (IsRunning) throw new InvalidOperationException("The output is already running.");
        stopRequested = false;
        fault = null;
        latencyMs = -1;
        var runner = new AudioCallbackRunner(callback, Channels);
        thread = new Thread(() => Run(runner))
        {
            Name = "Engine audio output",
            IsBackground = true,
            Priority = ThreadPriority.AboveNormal,
        };
        thread.Start();
    }

    /// <summary>
    /// How much earlier than the server's room for it a buffer is filled: the slack for the thread waking late.
    /// A thread later than that only waits less inside the write; the queue still holds a buffer ahead.
    /// </summary>
    public double FillLeadMs => Math.Max(2, BufferMs / 5);

    double BufferMs => BufferFrames * 1000.0 / SampleRate;

    void Run(AudioCallbackRunner runner)
    {
        var buffer = new float[BufferFrames * Channels];
        nuint bytes = (nuint)(buffer.Length * sizeof(float));
        var clock = Stopwatch.StartNew();
        double fillAt = 0;
        while (!stopRequested)
        {
            // A write returns when the queue is full again, so one buffer later there is room for the next.
            double wait = fillAt - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            if (stopRequested) break;
            double filled = clock.Elapsed.TotalMilliseconds;
            runner.Fill(buffer);
            int result, error;
            lock (streamLock)
            {
                fixed (float* data = buffer) result = PulseSimple.pa_simple_write(stream, data, bytes, out error);
                if (result >= 0)
                {
                    double written = clock.Elapsed.TotalMilliseconds;
                    fillAt = written + BufferMs - FillLeadMs;
                    // The server's figure runs to the last frame just written; its first frame is heard a buffer
                    // sooner, and it was made when the callback ran, before the write.
                    ulong usec = PulseSimple.pa_simple_get_latency(stream, out _);
                    if (usec != ulong.MaxValue)
                        latencyMs = (int)Math.Clamp(usec / 1000.0 - BufferMs + (written - filled), 0, int.MaxValue);
                }
            }
            if (result < 0)
            {
                fault = new AudioDeviceException($"PulseAudio output failed: {PulseSimple.ErrorText(error)}.");
                Debug.LogWarning(fault.Message);
                return;
            }
        }
    }

    public void Stop()
    {
        stopRequested = true;
        // A write blocks for at most about one buffer.
        thread?.Join();
        thread = null;
        lock (streamLock)
        {
            if (stream != IntPtr.Zero) PulseSimple.pa_simple_flush(stream, out _);
        }
    }

    public void Dispose()
    {
        Stop();
        lock (streamLock)
        {
            if (stream != IntPtr.Zero) PulseSimple.pa_simple_free(stream);
            stream = IntPtr.Zero;
        }
    }
}
