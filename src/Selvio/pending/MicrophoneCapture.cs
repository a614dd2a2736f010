using Engine;

// Least form until the microphone capture lands: a component the shared resources switch on and off.
public class MicrophoneCapture : Behaviour
{
}
