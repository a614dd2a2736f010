namespace Engine;

/// <summary>The platform's notice that the audio configuration changed (a device added, removed or switched).</summary>
public static class AudioConfiguration
{
    /// <summary>The argument tells whether the change came from the device side.</summary>
    public static event Action<bool>? Changed;

    public static void RaiseChanged(bool deviceWasChanged) => Changed?.Invoke(deviceWasChanged);
}
