/*
 * Makes repeatable speech for the voice tests and measures how well a processed copy matches it.
 * WavFile runs espeak-ng and then sox, which must both be installed, and Samples reads the result
 * back as floats. For comparison, one BestLag works on raw samples and the other on the loudness
 * contours from Envelope, while BandShares compares the spectrum. Envelope and BandShares count in
 * samples and assume 16 kHz input.
 */
using System.Diagnostics;
using Engine.Audio;

/// <summary>Synthesised speech for the voice tests: espeak-ng's voice, converted by sox, cached per text and rate.</summary>
static class Speech
{
    static readonly Dictionary<(string, int), string> Cache = [];

    public const string Sentence = "The pump on the left side is leaking oil. Please hold the camera closer to the valve, thank you.";

    public const string Instructions = "Now turn the red handle slowly to the right until the pressure gauge reads four bar. "
        + "Can you read the serial number on the plate below the motor? It should start with seven.";

    /// <summary>A 16-bit mono WAV of the text at the given rate; its path.</summary>
    public static string WavFile(string text, int rate)
    {
        // Held during synthesis too, so parallel tests asking for the same text wait and then
        // share one file.
        lock (Cache)
        {
            // A remembered path whose file has since been deleted is not returned; the speech is
            // made again and the entry replaced.
            if (Cache.TryGetValue((text, rate), out var cached) && File.Exists(cached)) return cached;
            string folder = Path.Combine(Path.GetTempPath(), "selvio-speech");
            Directory.CreateDirectory(folder);
            string raw = Path.Combine(folder, $"{Guid.NewGuid():N}-raw.wav");
            string path = Path.Combine(folder, $"{Guid.NewGuid():N}-{rate}.wav");
            Run("espeak-ng", "-v", "en", "-s", "150", "-w", raw, text);
            Run("sox", raw, "-r", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", "1", "-b", "16", path);
            File.Delete(raw);
            // Reached only when both programs succeeded, since Run throws otherwise; a failed
            // attempt is never cached.
            Cache[(text, rate)] = path;
            return path;
        }
    }

    public static float[] Samples(string text, int rate)
    {
        var wav = Engine.Audio.WavFile.Read(WavFile(text, rate));
        return wav.Samples.Select(s => s / 32768f).ToArray();
    }

    /// <summary>
    /// The cast truncates towards zero: 0.5 x 32767 = 16383.5 becomes 16383. Clamping first keeps
    /// louder samples from overflowing the 16 bits.
    /// </summary>
    public static short[] Pcm(float[] samples) => samples.Select(s => (short)Math.Clamp(s * 32767, -32767, 32767)).ToArray();

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a sentence with spaces and commas
        // needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        string errors = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }

    /// <summary>The best normalised correlation of b against a over lags 0..maxLag (b later than a).</summary>
    public static (int lag, double correlation) BestLag(float[] a, int aFrom, int aTo, float[] b, int maxLag)
    {
        (int, double) best = (0, -1);
        for (int lag = 0; lag <= maxLag; lag++)
        {
            // Both energies are summed over the same overlap as the product, so a copy of a at
            // half the level still scores 1.
            double ab = 0, aa = 0, bb = 0;
            for (int i = aFrom; i < aTo && i + lag < b.Length; i++)
            {
                ab += (double)a[i] * b[i + lag];
                aa += (double)a[i] * a[i];
                bb += (double)b[i + lag] * b[i + lag];
            }
            // A silent stretch scores 0 instead of dividing by zero.
            double c = aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
            // Strictly greater, so the smallest of equally good lags wins.
            if (c > best.Item2) best = (lag, c);
        }
        return best;
    }

    /// <summary>Level in dB of each 20 ms stretch at 16 kHz: the loudness contour, robust to small timing drifts.</summary>
    public static double[] Envelope(float[] s)
    {
        // 320 samples are 20 ms at 16 kHz; a remainder shorter than that is dropped, so 16100
        // samples give 50 values.
        var e = new double[s.Length / 320];
        for (int f = 0; f < e.Length; f++)
        {
            // The tiny start value keeps the logarithm finite: pure silence reads about -115 dB.
            double sum = 1e-9;
            for (int i = f * 320; i < f * 320 + 320; i++) sum += (double)s[i] * s[i];
            e[f] = 10 * Math.Log10(sum / 320);
        }
        return e;
    }

    /// <summary>Best correlation of two contours over lags 0..maxLag frames (b later than a).</summary>
    public static (int lag, double correlation) BestLag(double[] a, double[] b, int maxLag)
    {
        (int, double) best = (0, -1);
        for (int lag = 0; lag <= maxLag; lag++)
        {
            int n = Math.Min(a.Length, b.Length - lag);
            // The overlap never grows with the lag, so once it is under 10 frames (200 ms) no
            // later lag can qualify. If none does, the answer is lag 0 with correlation -1.
            if (n < 10) break;
            // Taking out each overlap's own mean makes a constant gain, which is a fixed offset in
            // dB, irrelevant to the score.
            double ma = a.Take(n).Average(), mb = b.Skip(lag).Take(n).Average();
            double ab = 0, aa = 0, bb = 0;
            for (int i = 0; i < n; i++)
            {
                ab += (a[i] - ma) * (b[i + lag] - mb);
                aa += (a[i] - ma) * (a[i] - ma);
                bb += (b[i + lag] - mb) * (b[i + lag] - mb);
            }
            double c = ab / Math.Sqrt(aa * bb);
            // A contour without any variation gives 0 / 0 = NaN above, which never compares
            // greater, so that lag is passed over.
            if (c > best.Item2) best = (lag, c);
        }
        return best;
    }

    /// <summary>Share of the signal's energy (dB) in 100-500, 500-1500, 1500-4000 and 4000-7000 Hz, from 512-point spectra at 16 kHz.</summary>
    public static double[] BandShares(float[] s)
    {
        double[] edges = [100, 500, 1500, 4000, 7000];
        var bands = new double[4];
        const int N = 512;
        for (int start = 0; start + N <= s.Length; start += N)
            for (int k = 1; k < N / 2; k++)
            {
                double f = k * 16000.0 / N;
                // The first edge above f closes its band: 1000 Hz finds 1500 at index 2, hence
                // band 1. Below 100 Hz this gives -1, and from 7000 Hz up, where no edge is found,
                // -2; both are skipped.
                int band = Array.FindIndex(edges, e => e > f) - 1;
                if (band < 0 || band > 3) continue;
                double re = 0, im = 0;
                for (int i = 0; i < N; i++)
                {
                    // The Hann window fades each block's ends, which limits the leakage of strong
                    // low bands into weak high ones.
                    double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / N);
                    re += s[start + i] * w * Math.Cos(2 * Math.PI * k * i / N);
                    im -= s[start + i] * w * Math.Sin(2 * Math.PI * k * i / N);
                }
                bands[band] += re * re + im * im;
            }
        double total = bands.Sum();
        // Shares are relative to the four bands' sum, so overall level cancels out; four equal
        // bands would read about -6 dB each. The signal needs at least one full block with energy
        // in these bands.
        return bands.Select(b => 10 * Math.Log10(b / total)).ToArray();
    }
}
