namespace Engine.Audio.Pulse;

/// <summary>Where a PulseAudio stream goes: the server (null = the user's default) and device (null = default).</summary>
public sealed record PulseAudioSettings
{
    public string? Server { get; init; }

    /// <summary>A sink for output, a source (a sink's ".monitor" included) for capture.</summary>
    public string? Device { get; init; }

    public string ApplicationName { get; init; } = "Selvio";

    public string? StreamName { get; init; }
}
