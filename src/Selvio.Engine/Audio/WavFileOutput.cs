using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// An output that plays into a 16-bit PCM WAV file: a thread of its own ("Engine audio output") runs the
/// callback once per buffer at the pace a sound card would and appends what it produced, limited to full
/// scale; time the thread lost while held up is not made up. The sizes in the header are brought up to date after every buffer, so the file is whole at any
/// moment (a process that is killed leaves a readable file).
/// </summary>
public sealed class WavFileOutput : IAudioOutputDevice
{
    readonly FileStream file;
    /// <summary>Guards <see cref="file"/> and <see cref="frames"/> between the output's thread and its disposal.</summary>
    readonly Lock fileLock = new();
    Thread? thread;
    volatile bool stopRequested;
    long frames;

    public WavFileOutput(string path, int sampleRate, int channels, int bufferFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 1);
        SampleRate = sampleRate;
        Channels = channels;
        BufferFrames = bufferFrames;
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        PcmWav.WriteHeader(file, sampleRate, channels);
        UpdateSizes();
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BufferFrames { get; }

    public bool IsRunning => thread is { IsAlive: true };

    public AudioDeviceException? Fault => null;

    public int LatencyMs => BufferFrames * 1000 / SampleRate;

    public void Start(AudioOutputCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsRunning) throw new InvalidOperationException("The output is already running.");
        stopRequested = false;
        var runner = new AudioCallbackRunner(callback, Channels);
        thread = new Thread(() => Run(runner)) { Name = "Engine audio output", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    void Run(AudioCallbackRunner runner)
    {
        var buffer = new float[BufferFrames * Channels];
        var bytes = new byte[buffer.Length * 2];
        var clock = Stopwatch.StartNew();
        long buffers = 0;
        double bufferMs = BufferFrames * 1000.0 / SampleRate, origin = 0;
        while (!stopRequested)
        {
            runner.Fill(buffer);
            for (int i = 0; i < buffer.Length; i++)
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), PcmWav.Sample(buffer[i]));
            lock (fileLock)
            {
                file.Seek(0, SeekOrigin.End);
                file.Write(bytes);
                frames += BufferFrames;
                UpdateSizes();
            }
            buffers++;
            double wait = origin + buffers * bufferMs - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            // A thread held up for longer than two buffers does not make up the time it missed in a burst of
            // callbacks: the voice for that time has not arrived yet, so the decoder would conceal it and
            // then drop it as too late when it came. As a device that starts again after running dry, the
            // file goes on from now; what it holds is all the callback gave.
            else if (-wait > 2 * bufferMs) origin -= wait;
        }
    }

    void UpdateSizes()
    {
        PcmWav.WriteSizes(file, PcmWav.DataSizeOffset, frames * Channels * 2);
        file.Flush();
    }

    public void Stop()
    {
        stopRequested = true;
        thread?.Join();
        thread = null;
    }

    public void Dispose()
    {
        Stop();
        lock (fileLock) file.Dispose();
    }
}
