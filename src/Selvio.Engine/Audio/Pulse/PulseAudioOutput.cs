using System.Diagnostics;

namespace Engine.Audio.Pulse;

/// <summary>
/// Output through PulseAudio: a thread of its own ("Engine audio output") fills one buffer through the
/// callback and writes it shortly before the server's queue runs dry. The queue it keeps starts at half a
/// buffer ahead of the one playing and grows by a buffer each time the thread came too late and the server
/// ran out, up to <see cref="MaxLeadBuffers"/>: on a busy machine the sound gets a little later instead of
/// breaking up.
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
    volatile int underruns;

    /// <summary>The most buffers the thread keeps queued ahead of the one playing, however late it has been.</summary>
    public const int MaxLeadBuffers = 6;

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
            // Room for the longest lead; playback starts (and restarts after running dry) at two buffers.
            tlength = bufferBytes * (MaxLeadBuffers + 2),
            prebuf = bufferBytes * 2,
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

    /// <summary>How often the server ran out of sound because the thread came late, since the last start.</summary>
    public int Underruns => underruns;

    public void Start(AudioOutputCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ObjectDisposedException.ThrowIf(stream == IntPtr.Zero, this);
        if (IsRunning) throw new InvalidOperationException("The output is already running.");
        stopRequested = false;
        fault = null;
        latencyMs = -1;
        underruns = 0;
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
        // The next buffer is filled when the queue holds just the lead, not as soon as there is room: a
        // buffer filled early would wait in the queue with the sound it carries, and every sound would be
        // heard that much later. Half a buffer leaves the callback and the scheduler their time on a quiet
        // machine; when the thread still comes after the queue ran dry, the server played a gap (and waits
        // for two buffers to start again), so the lead grows by a buffer and stays so until the output stops.
        double bufferMs = BufferFrames * 1000.0 / SampleRate;
        double leadMs = bufferMs / 2, maxLeadMs = bufferMs * MaxLeadBuffers;
        // When the server's queue runs dry, on this thread's clock (0: not playing yet).
        double dryAt = 0;
        var clock = Stopwatch.StartNew();
        int skipUnderrunCheck = 2;
        while (!stopRequested)
        {
            if (written > 0)
            {
                int waitMs = (int)(dryAt - leadMs - clock.Elapsed.TotalMilliseconds);
                if (waitMs > 0) Thread.Sleep(waitMs);
                if (stopRequested) break;
            }
            runner.Fill(buffer);
            int result, error;
            lock (streamLock)
            {
                fixed (float* data = buffer) result = PulseSimple.pa_simple_write(stream, data, bytes, out error);
                double now = clock.Elapsed.TotalMilliseconds;
                // The first two buffers only start the playback.
                if (skipUnderrunCheck > 0) skipUnderrunCheck--;
                else if (now > dryAt)
                {
                    underruns++;
                    leadMs = Math.Min(maxLeadMs, leadMs + bufferMs);
                    skipUnderrunCheck = 1;
                }
                dryAt = Math.Max(dryAt, now) + bufferMs;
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
