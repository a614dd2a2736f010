using Engine;

// Least form until the microphone capture lands: a component the shared resources switch on and off.
public class MicrophoneCapture : Behaviour
{
    /// <summary>Takes what the microphone has captured; the renderer calls it around each render.</summary>
    public static void PollMicrophone() { }
}
