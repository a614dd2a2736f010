namespace Engine.Audio;

/// <summary>
/// Runs an output callback the way every device does: on a cleared buffer, and with a throwing callback
/// costing one silent buffer (logged once) instead of the audio thread.
/// </summary>
sealed class AudioCallbackRunner(AudioOutputCallback callback, int channels)
{
    bool loggedFailure;

    public void Fill(float[] buffer)
    {
        Array.Clear(buffer);
        try
        {
            callback(buffer, channels);
        }
        catch (Exception e)
        {
            Array.Clear(buffer);
            if (!loggedFailure)
            {
                loggedFailure = true;
                Debug.LogException(e, "Audio output callback");
            }
        }
    }
}
