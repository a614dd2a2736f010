/// <summary>The least sound source of the entry forms; counts its plays so the interface can follow them.</summary>
public sealed class EntrySound
{
    public readonly SoundEffects effect;

    public EntrySound(SoundEffects effect) => this.effect = effect;

    public int PlayCount { get; private set; }

    public event Action<SoundEffects>? Played;

    public void Play()
    {
        PlayCount++;
        Played?.Invoke(effect);
    }
}
