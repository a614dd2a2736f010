using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Delivers another capture device's samples at the pace a microphone would: each read waits until the
/// samples it returns have been "recorded" in real time. Makes a recording play as a live microphone.
/// </summary>
public sealed class PacedAudioCapture(IAudioCaptureDevice inner) : IAudioCaptureDevice
{
    readonly Stopwatch clock = new();
    long framesDelivered;

    public int SampleRate => inner.SampleRate;

    public int Channels => inner.Channels;

    public bool IsRunning => inner.IsRunning;

    public void Start()
    {
        inner.Start();
        framesDelivered = 0;
        clock.Restart();
    }

    public void Stop() => inner.Stop();

    public int Read(Span<short> destination)
    {
        int count = inner.Read(destination);
        if (count <= 0) return count;
        framesDelivered += count / Channels;
        double due = framesDelivered * 1000.0 / SampleRate;
        double wait = due - clock.Elapsed.TotalMilliseconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        return count;
    }

    public void Dispose() => inner.Dispose();
}
