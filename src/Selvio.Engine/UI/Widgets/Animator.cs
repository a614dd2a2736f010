namespace Engine.UI;

/// <summary>
/// A small animation controller: an entry clip and clips started by named triggers. While enabled it plays
/// the current clip frame by frame; a clip that ends stays on its last frame. Disabling and enabling it
/// again restarts it from its entry clip. A trigger set while it is disabled waits until it is enabled.
/// <see cref="Rebind"/> puts every animated property back to its default; <see cref="Evaluate"/> moves the
/// current clip on by a given time at once.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _byTrigger = new();
    private AnimationClip? _current;
    private float _time;
    private string? _pendingTrigger;
    private bool _playing;

    public event Action<string>? TriggerSet;

    /// <summary>The clip played on enabling (none: the controller rests until a trigger).</summary>
    public AnimationClip? EntryClip { get; set; }

    /// <summary>The last trigger set, or null.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>True once the controller has been active at least once.</summary>
    public bool IsInitialized { get; private set; }

    public AnimationClip? CurrentClip => _current;

    public float CurrentTime => _time;

    /// <summary>True while the current clip has not reached its end.</summary>
    public bool IsPlaying => _playing;

    public bool IsInStateTagged(string tag) => _current?.Tag == tag;

    /// <summary>Makes <paramref name="trigger"/> start <paramref name="clip"/>.</summary>
    public void AddTrigger(string trigger, AnimationClip clip) => _byTrigger[trigger] = clip;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerSet?.Invoke(name);
        if (IsActiveAndEnabled) Fire(name);
        else _pendingTrigger = name;
    }

    public void ResetTrigger(string name)
    {
        if (_pendingTrigger == name) _pendingTrigger = null;
    }

    /// <summary>Every animated property of every clip back to its default value.</summary>
    public void Rebind()
    {
        EntryClip?.RestoreDefaults();
        foreach (var clip in _byTrigger.Values) clip.RestoreDefaults();
    }

    /// <summary>Moves the current clip on by <paramref name="seconds"/> and samples it now, enabled or not.</summary>
    public void Evaluate(float seconds)
    {
        if (_current == null) return;
        Advance(seconds);
    }

    protected internal override void OnActivate()
    {
        IsInitialized = true;
        Play(EntryClip);
        if (_pendingTrigger is { } pending)
        {
            _pendingTrigger = null;
            Fire(pending);
        }
    }

    protected internal override void OnUpdate()
    {
        if (_playing) Advance(Time.DeltaTime);
    }

    private void Fire(string name)
    {
        if (_byTrigger.TryGetValue(name, out var clip)) Play(clip);
    }

    private void Play(AnimationClip? clip)
    {
        _current = clip;
        _time = 0f;
        _playing = clip != null;
        if (clip == null) return;
        clip.Sample(0f);
        clip.FireEvents(-1f, 0f);
        if (clip.Length <= 0f) _playing = false;
    }

    private void Advance(float seconds)
    {
        var clip = _current!;
        var from = _time;
        _time = Math.Min(clip.Length, _time + Math.Max(0f, seconds));
        clip.Sample(_time);
        if (_time >= clip.Length) _playing = false;
        clip.FireEvents(from, _time);
    }
}
