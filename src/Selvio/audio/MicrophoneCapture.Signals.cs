/// <summary>Test signals and limiters over whole float arrays, used by the encoder chain.</summary>
public sealed partial class MicrophoneCapture
{
    static readonly Random randSource = new();
    static readonly Random randSource2 = new();
    public static float maxTestNoiseLevel = 0.0025f;
    public static float maxWaveLevel = 0.01f;
    /// <summary>
    /// Phase in radians, kept between calls so the wave continues without a jump from one array to
    /// the next.
    /// </summary>
    static double noiseAdvancement;
    public const float smoothClippingThreshold = 0.7f;
    /// <summary>
    /// Shifts tanh to pass through 0.7 at 0.7: atanh(0.7) is about 0.867, so this is about 0.167.
    /// </summary>
    public static readonly float smoothClippingOffset = (float)(Utilities.atanh(0.7) - 0.7);

    public static void AddTestNoise(float[] sig)
    {
        // Random is not thread-safe, so the lock spans the whole array.
        lock (randSource)
            for (int i = 0; i < sig.Length; i++) sig[i] += (float)(randSource.NextDouble() * 2 - 1) * maxTestNoiseLevel;
    }

    public static void AddTestNoise(float[] sig, float noiseVolume)
    {
        lock (randSource2)
            for (int i = 0; i < sig.Length; i++) sig[i] += maxTestNoiseLevel * (float)(randSource2.NextDouble() * 2 - 1) * noiseVolume;
    }

    public static void AddTestWave(float[] sig)
    {
        for (int i = 0; i < sig.Length; i++)
        {
            // Overwrites the input; at 0.2 radians a sample, one cycle takes about 31 samples.
            sig[i] = maxWaveLevel * (float)Math.Sin(noiseAdvancement);
            noiseAdvancement += 0.2;
        }
    }

    public static void LimitRangeTo1(float[] sig)
    {
        for (int i = 0; i < sig.Length; i++) sig[i] = Math.Clamp(sig[i], -1f, 1f);
    }

    /// <summary>Above 0.7 in magnitude a tanh curve that meets the identity at 0.7 and tends to 1.</summary>
    public static void LimitRangeTo1Soft(float[] sig)
    {
        for (int i = 0; i < sig.Length; i++)
        {
            float x = sig[i];
            // An input of 1 becomes tanh(1.167), about 0.82. NaN fails the comparison and so stays
            // away from Math.Sign, which would throw.
            if (Math.Abs(x) > smoothClippingThreshold) sig[i] = MathF.Tanh(x + smoothClippingOffset * Math.Sign(x));
        }
    }
}
