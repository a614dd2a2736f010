namespace Engine.Audio;

/// <summary>
/// There is no sound system to play or record with (no sound server, no client library, no device).
/// Callers go on without sound.
/// </summary>
public sealed class NoAudioHardwareException : AudioDeviceException
{
    public NoAudioHardwareException(string message) : base(message)
    {
    }

    public NoAudioHardwareException(string message, Exception inner) : base(message, inner)
    {
    }
}
