using Engine;

// Minimal stand-in until the audio pipeline lands: the UI sound of one effect, played through the
// application's playback path. Until that path exists nothing is heard.
public class SoundEffectRerouter : Behaviour
{
    public SoundEffects soundEffectName;

    public void PlayRerouted(object? soundSource)
    {
    }
}
