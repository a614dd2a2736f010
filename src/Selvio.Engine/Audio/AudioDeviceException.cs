namespace Engine.Audio;

/// <summary>An audio device could not be opened or stopped working.</summary>
public class AudioDeviceException : Exception
{
    public AudioDeviceException(string message) : base(message)
    {
    }

    public AudioDeviceException(string message, Exception inner) : base(message, inner)
    {
    }
}
