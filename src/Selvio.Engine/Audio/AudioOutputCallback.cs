namespace Engine.Audio;

/// <summary>
/// Fills one output buffer: <paramref name="buffer"/> holds the device's buffer size in frames times
/// <paramref name="channels"/> interleaved float samples, cleared before the call. Runs on the audio thread.
/// </summary>
public delegate void AudioOutputCallback(float[] buffer, int channels);
