/// <summary>
/// Which sessions hold the microphone and the audio output. The voice threads read these lists on every
/// block, so each is an array published whole on every change; the scene connects them to the shared
/// resources' audio links.
/// </summary>
public static class AudioLinks
{
    static Func<IReadOnlyList<WorkspaceSession>>? inputSessions, outputSessions;

    /// <summary>Sessions whose encoders get the microphone's blocks; read on the resampler thread.</summary>
    public static Func<IReadOnlyList<WorkspaceSession>> InputSessions
    {
        get => Hook.Wired(inputSessions, nameof(AudioLinks));
        set => inputSessions = value;
    }

    /// <summary>Sessions whose decoders the output plays, in link order; read on the audio output thread.</summary>
    public static Func<IReadOnlyList<WorkspaceSession>> OutputSessions
    {
        get => Hook.Wired(outputSessions, nameof(AudioLinks));
        set => outputSessions = value;
    }

    public static bool Connected => inputSessions != null && outputSessions != null;

    /// <summary>Raised on the main thread whenever an audio-output link is made (the same link again included).</summary>
    public static event Action? OutputLinked;

    public static void RaiseOutputLinked() => OutputLinked?.Invoke();
}
