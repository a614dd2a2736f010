using Engine.Audio;
using Engine.Audio.Pulse;

// The tone comes back whole only while the sound server and the output's callback get the processors in time.
[TestOrdering.RunsAlone]
public class PulseAudioDeviceTests(PulseServer pulse) : IClassFixture<PulseServer>
{
    // Late: every so many callbacks the output's thread is held up this long, as by a busy machine. The
    // queue runs dry the first times, and then holds enough that the tone comes through whole.
    [SkippableTheory]
    [InlineData(0, 0)]
    [InlineData(20, 25)]
    public void AToneThroughTheOutputComesBackThroughTheCapture(int lateEvery, int lateMs)
    {
        Skip.If(pulse.Unavailable != null, pulse.Unavailable);
        const int outputRate = 48000, captureRate = 16000;
        const double toneHz = 1000, amplitude = 0.5;

        using var capture = new PulseAudioCapture(captureRate, 1, 160,
            new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName + ".monitor" });
        using var output = new PulseAudioOutput(outputRate, 2, 480,
            new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName });
        Assert.Equal(480, output.BufferFrames);
        capture.Start();

        long frame = 0;
        int callbackThread = 0, calls = 0;
        output.Start((buffer, channels) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            if (lateEvery > 0 && ++calls % lateEvery == 0) RealTime.Pass(lateMs, "the output's thread comes late");
            for (int i = 0; i < buffer.Length / channels; i++, frame++)
            {
                float v = (float)(amplitude * Math.Sin(2 * Math.PI * toneHz * frame / outputRate));
                for (int c = 0; c < channels; c++) buffer[i * channels + c] = v;
            }
        });

        // 1.5 s of recording; reads are paced by the server's clock.
        var recorded = new List<short>();
        var block = new short[160];
        while (recorded.Count < captureRate * 3 / 2)
        {
            int n = capture.Read(block);
            Assert.Equal(160, n);
            recorded.AddRange(block);
        }
        int latency = output.LatencyMs, underruns = output.Underruns;
        output.Stop();
        Assert.False(output.IsRunning);
        Assert.Null(output.Fault);
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.InRange(latency, 0, 500);
        // The gaps it heard are those of the first late turns; the tail below has none.
        if (lateEvery > 0) Assert.True(underruns >= 1, "the late thread never let the queue run dry");

        // The last half second is well past the start-up.
        float[] tail = recorded.Skip(captureRate).Select(s => s / 32768f).ToArray();
        double total = tail.Sum(v => (double)v * v);
        double tone = GoertzelPower(tail, toneHz, captureRate);
        double peak = Math.Sqrt(2 * total / tail.Length);
        Assert.True(tone / total > 0.95, $"{tone / total:P1} of the recorded energy is the tone");
        Assert.InRange(peak, amplitude * 0.8, amplitude * 1.25);
    }

    [Fact]
    public void WithoutASoundServerOpeningFailsClearlyAndCatchably()
    {
        var nowhere = new PulseAudioSettings { Server = "unix:" + Path.Combine(Path.GetTempPath(), "selvio-no-such-server") };
        var outputError = Assert.Throws<NoAudioHardwareException>(() => new PulseAudioOutput(48000, 2, 480, nowhere));
        var captureError = Assert.Throws<NoAudioHardwareException>(() => new PulseAudioCapture(16000, 1, 160, nowhere));
        Assert.Contains("No sound output", outputError.Message);
        Assert.Contains("No sound capture", captureError.Message);
        Assert.IsAssignableFrom<AudioDeviceException>(outputError);
    }

    // Energy of one frequency in the signal, normalised so that a pure tone gives the signal's energy.
    static double GoertzelPower(float[] signal, double frequency, int rate)
    {
        double w = 2 * Math.PI * frequency / rate, coefficient = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in signal)
        {
            double s = x + coefficient * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        return 2 * power / signal.Length;
    }
}
