/// <summary>
/// The interface sounds mixed into the voice output. The main thread adds and restarts effects while the
/// audio thread mixes them, so the list and the play positions are only touched under the mixer's lock.
/// </summary>
public sealed class SoundFXmixer
{
    /// <summary>Guards <see cref="soundCollection"/> and each sound's play state while the output's thread mixes.</summary>
    readonly Lock gate = new();
    readonly List<SoundFX> soundCollection = [];
    float[] mixerBuf = new float[1];

    public bool IsAnyPlaying()
    {
        lock (gate)
        {
            foreach (var fx in soundCollection)
                if (fx.playPosition < fx.audio.Length) return true;
            return false;
        }
    }

    /// <summary>The next count samples of every playing effect, summed; the buffer is reused while count stays the same.</summary>
    public float[] getMixedSamples(int count)
    {
        lock (gate)
        {
            if (mixerBuf.Length != count) mixerBuf = new float[count];
            Array.Clear(mixerBuf);
            foreach (var fx in soundCollection)
            {
                int n = Math.Min(count, fx.audio.Length - fx.playPosition);
                for (int i = 0; i < n; i++) mixerBuf[i] += fx.audio[fx.playPosition + i];
                if (n > 0) fx.playPosition += n;
            }
            return mixerBuf;
        }
    }

    /// <summary>Restarts the first effect of that name; false when none was loaded.</summary>
    public bool Play(string name)
    {
        lock (gate)
        {
            foreach (var fx in soundCollection)
            {
                if (fx.name != name) continue;
                fx.playPosition = 0;
                return true;
            }
            return false;
        }
    }

    public void PlayNew(string name, float[] audio)
    {
        lock (gate) soundCollection.Add(new SoundFX { name = name, audio = audio, playPosition = 0 });
    }
}
