/// <summary>
/// A synthetic call: a far-end talker played through the loudspeaker, the echo it makes in the room
/// (delayed, attenuated, smeared by a few reflections), and a quieter near-end talker.
/// Talkers are pitched pulse trains and noise through three formant resonators, in syllables of changing vowel,
/// pitch and loudness with pauses between: close enough to speech that neither the canceller nor the noise
/// suppressor takes the voice for a steady noise, and reproducible from a seed.
/// </summary>
sealed class EchoFixture
{
    public const int Rate = 16000;
    public const int Block = 160;

    public readonly float[] FarEnd;
    public readonly float[] Echo;
    public readonly float[] NearVoice;

    /// <param name="room">The loudspeaker-to-microphone impulse response after the delay; null for a direct path and three reflections.</param>
    public EchoFixture(int seconds, int echoDelaySamples, float echoGain, float nearGain,
        Func<double, bool> farTalks, Func<double, bool> nearTalks, float[]? room = null)
    {
        int length = seconds * Rate;
        FarEnd = Talker(length, 120, new Random(11), farTalks, 0.5f);
        NearVoice = Talker(length, 210, new Random(23), nearTalks, nearGain);
        Echo = room == null ? Room(FarEnd, echoDelaySamples, echoGain) : Convolve(FarEnd, room, echoDelaySamples, echoGain);
    }

    /// <summary>
    /// A reverberant room's impulse response of the given length: the direct sound, early reflections in the
    /// first 50 ms, and a diffuse tail of noise decaying by 60 dB over the whole length; its energy is that of
    /// the direct sound alone, so the echo keeps its level and gains the room's smear.
    /// </summary>
    public static float[] ReverberantRoom(int milliseconds, int seed)
    {
        var random = new Random(seed);
        var response = new float[Rate * milliseconds / 1000];
        response[0] = 1;
        for (int r = 0; r < 8; r++) response[40 + random.Next(Rate / 20)] += (float)((random.NextDouble() - 0.5) * 1.2);
        double decay = Math.Log(1000) / response.Length;
        for (int i = 1; i < response.Length; i++) response[i] += (float)(0.25 * (random.NextDouble() * 2 - 1) * Math.Exp(-decay * i));
        double energy = response.Sum(v => (double)v * v);
        for (int i = 0; i < response.Length; i++) response[i] /= (float)Math.Sqrt(energy);
        return response;
    }

    static float[] Convolve(float[] source, float[] response, int delay, float gain)
    {
        var echo = new float[source.Length];
        for (int k = 0; k < response.Length; k++)
        {
            float weight = gain * response[k];
            if (weight == 0) continue;
            for (int i = delay + k; i < echo.Length; i++) echo[i] += weight * source[i - delay - k];
        }
        return echo;
    }

    /// <summary>The loudest 20 ms stretch of the signal between two samples, in dB of full scale (root mean square).</summary>
    public static double LoudestDbfs(float[] signal, int from, int to)
    {
        double loudest = 0;
        for (int s = from; s + 320 <= to; s += 320) loudest = Math.Max(loudest, Energy(signal, s, s + 320) / 320);
        return 10 * Math.Log10(loudest + 1e-20);
    }

    public float[] Microphone()
    {
        var mic = new float[Echo.Length];
        for (int i = 0; i < mic.Length; i++) mic[i] = Echo[i] + NearVoice[i];
        return mic;
    }

    public static double Energy(float[] signal, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)signal[i] * signal[i];
        return sum;
    }

    public static double Db(double ratio) => 10 * Math.Log10(ratio);

    static float[] Room(float[] source, int delay, float gain)
    {
        // Direct path plus three decaying reflections.
        (int offset, float weight)[] taps = [(0, 1f), (37, -0.45f), (91, 0.25f), (173, -0.12f)];
        var echo = new float[source.Length];
        foreach (var (offset, weight) in taps)
            for (int i = delay + offset; i < echo.Length; i++)
                echo[i] += gain * weight * source[i - delay - offset];
        return echo;
    }

    static float[] Talker(int length, double pitchHz, Random random, Func<double, bool> talks, float level)
    {
        var output = new float[length];
        var f1 = new Resonator();
        var f2 = new Resonator();
        var f3 = new Resonator();
        double phase = 0, envelope = 0, pitch = pitchHz, pitchSlope = 0, noiseMix = 0, loudness = 1;
        int syllableLeft = 0;
        bool voiced = false;
        for (int i = 0; i < length; i++)
        {
            if (--syllableLeft <= 0)
            {
                // Syllables of 100 to 300 ms, each with its own vowel, pitch glide and loudness; one in
                // four is a pause, one in five mostly a fricative.
                voiced = random.NextDouble() > 0.25;
                syllableLeft = (int)(Rate * (voiced ? 0.1 + 0.2 * random.NextDouble() : 0.05 + 0.3 * random.NextDouble()));
                f1.Tune(300 + 500 * random.NextDouble(), 90);
                f2.Tune(900 + 1500 * random.NextDouble(), 140);
                f3.Tune(2400 + 800 * random.NextDouble(), 250);
                pitch = pitchHz * (0.85 + 0.3 * random.NextDouble());
                pitchSlope = pitchHz * (random.NextDouble() - 0.5) * 0.6 / Rate;
                noiseMix = random.NextDouble() < 0.2 ? 0.9 : 0.03;
                loudness = 0.5 + 0.5 * random.NextDouble();
            }
            double t = (double)i / Rate;
            bool sounding = voiced && talks(t);
            envelope += ((sounding ? loudness : 0) - envelope) * 0.003;
            pitch += pitchSlope;
            phase += pitch / Rate;
            double excitation = 0;
            if (phase >= 1)
            {
                phase -= 1;
                excitation = 1 - noiseMix;
            }
            excitation += (random.NextDouble() - 0.5) * noiseMix;
            double sample = f1.Step(excitation) + 0.6 * f2.Step(excitation) + 0.3 * f3.Step(excitation);
            output[i] = (float)(sample * envelope);
        }
        Normalise(output, level);
        return output;
    }

    static void Normalise(float[] signal, float peak)
    {
        float max = 0;
        foreach (float v in signal) max = Math.Max(max, Math.Abs(v));
        if (max == 0) return;
        for (int i = 0; i < signal.Length; i++) signal[i] = signal[i] / max * peak;
    }

    sealed class Resonator
    {
        double a1, a2, gain, y1, y2;

        public void Tune(double frequency, double bandwidth)
        {
            double r = Math.Exp(-Math.PI * bandwidth / Rate);
            a1 = 2 * r * Math.Cos(2 * Math.PI * frequency / Rate);
            a2 = -r * r;
            gain = 1 - r;
        }

        public double Step(double x)
        {
            double y = x * gain + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
