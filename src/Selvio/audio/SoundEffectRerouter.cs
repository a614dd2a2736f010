using System.Buffers.Binary;
using System.Collections;
using Engine;
using FilterDesign;

/// <summary>
/// Plays one interface sound. While voice playback runs, the effect is loaded once from its WAV asset,
/// resampled to the output rate and mixed into the voice output, so the echo canceller hears it too.
/// </summary>
public sealed class SoundEffectRerouter : Behaviour, QOV.Activities.ActivityManager.IInitialize
{
    public SoundEffects soundEffectName;
    public AudioClipSource? asource;
    AudioPlayback? audioPlayback;
    bool hasInitialized;

    /// <summary>Where the "/Sounds/" folder lies; the application's read-only assets.</summary>
    private static string AssetFolder() => Path.Combine(Application.StreamingAssetsPath, "resources");

    protected override void OnCreate() => Initialize();

    protected override void OnDestroyed()
    {
        if (!hasInitialized) return;
        QOV.Activities.ActivityManager.PlayAudioEffect.RemoveListener(PlaySoundEffect);
        QOV.Activities.ActivityManager.PlayMutableAudioEffect.RemoveListener(PlayMutableSoundEffect);
    }

    public void Initialize()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        QOV.Activities.ActivityManager.PlayAudioEffect.AddListener(PlaySoundEffect);
        QOV.Activities.ActivityManager.PlayMutableAudioEffect.AddListener(PlayMutableSoundEffect);
    }

    public void PlaySoundEffect(SoundEffects e)
    {
        if (e == soundEffectName) PlayRerouted(null);
    }

    public void PlayMutableSoundEffect(SoundEffects e)
    {
        if (e == soundEffectName && VoiceSettings.UserInterfaceSounds) PlayRerouted(null);
    }

    public void LegacyPlaySoundEffect()
    {
        if (VoiceSettings.UserInterfaceSounds) PlayRerouted(null);
    }

    public void PlayRerouted(object? soundSource)
    {
        if (soundSource is AudioClipSource given) asource = given;
        asource ??= new AudioClipSource { clipName = soundEffectName.ToString() };
        if (audioPlayback == null) audioPlayback = SceneObject.Find("Playback")?.GetComponent<AudioPlayback>();
        if (audioPlayback is { playbackEnabled: true } && HasOwner && Owner.ActiveInHierarchy) StartRoutine(PlayThroughQOVResampler());
        else asource.Play();
    }

    IEnumerator PlayThroughQOVResampler()
    {
        var source = asource;
        var ring = audioPlayback?.playbackRingBuffer;
        if (source?.clipName is not { Length: > 0 } name || ring == null) yield break;
        if (ring.PlaySoundFX(name)) yield break;
        float[]? samples = null;
        int rate = 0;
        try
        {
            byte[] data = File.ReadAllBytes(Path.Combine(AssetFolder(), "Sounds", name + ".wav"));
            samples = LoadWAV(data, out rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"sound effect {name}: {e.Message}");
        }
        if (samples == null)
        {
            // A file that is not a usable WAV plays nothing rather than noise at a made-up rate.
            yield break;
        }
        float volume = source.mute ? 0 : source.volume;
        ring.PlayNewSoundFX(name, Resample(rate, audioPlayback!.GetPlaybackSamplerate(), samples, volume));
    }

    /// <summary>
    /// The mono samples of a 16-bit PCM RIFF/WAVE file and its rate; null for data that is not RIFF, names a
    /// rate or channel count of 0, or has no complete data chunk. Only the data chunk is read, so trailing
    /// chunks (lists, cue points) never play as noise.
    /// </summary>
    public static float[]? LoadWAV(byte[] data, out int samplerate)
    {
        samplerate = 0;
        if (data.Length < 28 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return null;
        int channels = data[22];
        samplerate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(24));
        if (channels < 1 || samplerate <= 0) return null;
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)pos + 4));
            long body = pos + 8;
            if (data[pos] == 'd' && data[pos + 1] == 'a' && data[pos + 2] == 't' && data[pos + 3] == 'a')
            {
                long end = Math.Min(data.Length, body + size);
                int count = (int)((end - body) / 2);
                var clip = new float[count];
                for (int i = 0; i < count; i++) clip[i] = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan((int)body + 2 * i)) / 32768f;
                return EnsureMono(clip, channels);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }

    /// <summary>The mean of each frame's first two samples; mono clips pass unchanged.</summary>
    public static float[] EnsureMono(float[] clipbuf, int channels)
    {
        if (channels == 1) return clipbuf;
        var mono = new float[clipbuf.Length / channels];
        for (int i = 0; i < mono.Length; i++) mono[i] = (clipbuf[i * channels] + clipbuf[i * channels + 1]) / 2;
        return mono;
    }

    /// <summary>Resamples an effect to the output rate through the cubic B-spline, with its volume.</summary>
    public static float[] Resample(int inFS, int outFS, float[] bufIn, float volume)
    {
        if (inFS <= 0 || outFS <= 0) return [];
        if (inFS > 16000)
        {
            var lowPass = ellipticfilter.LowPassSetup(4, outFS, outFS / 2 - 200, 1, 12);
            lowPass.initFasterFilter();
            lowPass.fasterFilterArray(bufIn);
        }
        double r = (double)outFS / inFS;
        var h = new float[4];
        if (r < 1)
        {
            double step = (double)inFS / outFS;
            var output = new float[(int)Math.Ceiling(bufIn.Length / step)];
            int o = 0;
            double f = 0;
            foreach (float x in bufIn)
            {
                Shift(h, x);
                if (f < 1 && o < output.Length)
                {
                    float v = Resampler.b_spline4p3o(h, (float)f);
                    if (v > 1 || v < -1) v = Math.Sign(v);
                    output[o++] = v * volume;
                    f += step;
                }
                f -= 1;
            }
            return output;
        }
        if (r == 1)
        {
            var copy = new float[bufIn.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = bufIn[i] * volume;
            return copy;
        }
        var up = new float[Math.Max(0, (int)Math.Floor(r * bufIn.Length) - 1)];
        double q = 0;
        int next = 0;
        for (int i = 0; i < up.Length; i++)
        {
            up[i] = Resampler.b_spline4p3o(h, (float)q) * volume;
            q += 1 / r;
            if (q > 1)
            {
                Shift(h, next < bufIn.Length ? bufIn[next++] : 0);
                q -= 1;
            }
        }
        return up;
    }

    static void Shift(float[] h, float x)
    {
        h[0] = h[1];
        h[1] = h[2];
        h[2] = h[3];
        h[3] = x;
    }
}
