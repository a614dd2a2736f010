namespace Engine.UI;

/// <summary>
/// A short authored motion: samplers that set properties for a time in seconds, and events that call
/// methods of components at given times (an event at the clip's length runs when it ends).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Action<float>> _samplers = new();
    private readonly List<Action> _defaults = new();
    private readonly List<(float Time, Action Run)> _events = new();

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(0f, length);
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>A tag the state carries while this clip plays ("Idle", "Shown", ...).</summary>
    public string Tag { get; set; } = "";

    /// <summary>
    /// Adds a track: <paramref name="sample"/> gets the clip time, <paramref name="restoreDefault"/> puts the
    /// animated property back to its value at rest (the controller's reset).
    /// </summary>
    public AnimationClip Track(Action<float> sample, Action? restoreDefault = null)
    {
        _samplers.Add(sample);
        if (restoreDefault != null) _defaults.Add(restoreDefault);
        return this;
    }

    public AnimationClip Event(float time, Action run)
    {
        _events.Add((time, run));
        return this;
    }

    internal void Sample(float time)
    {
        foreach (var sampler in _samplers) sampler(Math.Clamp(time, 0f, Length));
    }

    internal void RestoreDefaults()
    {
        foreach (var restore in _defaults) restore();
    }

    /// <summary>Runs the events in (from, to], and an event at time 0 when <paramref name="from"/> is negative.</summary>
    internal void FireEvents(float from, float to)
    {
        foreach (var (time, run) in _events.ToArray())
        {
            if (time <= from || time > to) continue;
            try
            {
                run();
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"event of clip {Name}");
            }
        }
    }
}
