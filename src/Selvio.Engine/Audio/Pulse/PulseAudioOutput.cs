using System.Diagnostics;

namespace Engine.Audio.Pulse;

/// <summary>
/// Output through PulseAudio: a thread of its own ("Engine audio output") fills one buffer through the
/// callback and writes it; the write blocks while the server's buffer is full, which paces the callback.
/// The server keeps about two buffers queued.
/// </summary>
public sealed unsafe class PulseAudioOutput : IAudioOutputDevice
{
    /// <summary>Guards <see cref="stream"/>: the output's thread writes it while a stop flushes and a disposal frees it.</summary>
    readonly Lock streamLock = new();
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

    /// <summary>Measured by the audio thread after the first write and about every half second; -1 before the first.</summary>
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

    void Run(AudioCallbackRunner runner)
    {
        var buffer = new float[BufferFrames * Channels];
        nuint bytes = (nuint)(buffer.Length * sizeof(float));
        // The latency is a question to the server and back: asked after the first write and then about every
        // half second, it costs the client and the server a wake-up that a write alone does not.
        int askEvery = Math.Max(1, SampleRate / 2 / BufferFrames), written = 0;
        // A write returns when the server has taken the buffer, and the server asks for the next one a buffer's
        // time later. The next buffer is filled half a buffer before that, not at once: filled at once, it would
        // wait a whole buffer in this thread with the sound it carries, and every sound would be heard that much
        // later. What the server holds is the same. Half a buffer leaves the callback and a busy scheduler their
        // time: filled a quarter buffer ahead, the echo canceller lost its hold now and then on a loaded machine.
        double bufferMs = BufferFrames * 1000.0 / SampleRate;
        double fillAheadMs = bufferMs / 2;
        long lastWrite = 0;
        while (!stopRequested)
        {
            if (written > 0)
            {
                int waitMs = (int)(bufferMs - fillAheadMs - Stopwatch.GetElapsedTime(lastWrite).TotalMilliseconds);
                if (waitMs > 0) Thread.Sleep(waitMs);
                if (stopRequested) break;
            }
            runner.Fill(buffer);
            int result, error;
            lock (streamLock)
            {
                fixed (float* data = buffer) result = PulseSimple.pa_simple_write(stream, data, bytes, out error);
                lastWrite = Stopwatch.GetTimestamp();
                if (result >= 0 && written++ % askEvery == 0)
                {
                    // The buffer just written counts too: its first frame is heard only after it.
                    ulong usec = PulseSimple.pa_simple_get_latency(stream, out _);
                    if (usec != ulong.MaxValue) latencyMs = (int)Math.Min(int.MaxValue, usec / 1000);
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
