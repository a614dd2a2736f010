using Engine;

// Least form until the audio output lands: a component the shared resources switch on and off.
public class AudioPlayback : Behaviour
{
}
