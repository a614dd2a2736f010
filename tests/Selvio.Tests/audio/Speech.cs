using System.Diagnostics;
using Engine.Audio;

/// <summary>Synthesised speech for the voice tests: espeak-ng's voice, converted by sox, cached per text and rate.</summary>
static class Speech
{
    static readonly Dictionary<(string, int), string> Cache = [];

    public const string Sentence = "The pump on the left side is leaking oil. Please hold the camera closer to the valve, thank you.";

    /// <summary>A 16-bit mono WAV of the text at the given rate; its path.</summary>
    public static string WavFile(string text, int rate)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((text, rate), out var cached) && File.Exists(cached)) return cached;
            string folder = Path.Combine(Path.GetTempPath(), "selvio-speech");
            Directory.CreateDirectory(folder);
            string raw = Path.Combine(folder, $"{Guid.NewGuid():N}-raw.wav");
            string path = Path.Combine(folder, $"{Guid.NewGuid():N}-{rate}.wav");
            Run("espeak-ng", "-v", "en", "-s", "150", "-w", raw, text);
            Run("sox", raw, "-r", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", "1", "-b", "16", path);
            File.Delete(raw);
            Cache[(text, rate)] = path;
            return path;
        }
    }

    public static float[] Samples(string text, int rate)
    {
        var wav = Engine.Audio.WavFile.Read(WavFile(text, rate));
        return wav.Samples.Select(s => s / 32768f).ToArray();
    }

    public static short[] Pcm(float[] samples) => samples.Select(s => (short)Math.Clamp(s * 32767, -32767, 32767)).ToArray();

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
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
            double ab = 0, aa = 0, bb = 0;
            for (int i = aFrom; i < aTo && i + lag < b.Length; i++)
            {
                ab += (double)a[i] * b[i + lag];
                aa += (double)a[i] * a[i];
                bb += (double)b[i + lag] * b[i + lag];
            }
            double c = aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
            if (c > best.Item2) best = (lag, c);
        }
        return best;
    }
}
