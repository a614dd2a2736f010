using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The animation a stamp plays when a double tap leaves it: its picture swells and settles back in a fraction
/// of a second, so the user sees it was put down. Each step asks for the picture to be drawn, also when paused.
/// </summary>
public sealed class StampPulse : Behaviour
{
    public const float Seconds = 0.3f, Swell = 1.35f;

    public WorkspaceRenderer? renderer;
    private Vector3 _rest;
    private Routine? _running;

    /// <summary>How many times it was played (a pulse is short; the count shows it ran).</summary>
    public int played;

    public void Play(WorkspaceRenderer? shownIn)
    {
        renderer = shownIn;
        played++;
        if (_running != null) StopRoutine(_running);
        else _rest = Transform.LocalScale;
        _running = StartRoutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        for (float t = 0; t < Seconds; t += Time.DeltaTime)
        {
            // Up and down again: a sine's first half.
            var s = 1 + (Swell - 1) * MathF.Sin(MathF.PI * t / Seconds);
            Transform.LocalScale = _rest * s;
            renderer?.RequestUpdate();
            yield return null;
        }
        Transform.LocalScale = _rest;
        renderer?.RequestUpdate();
        _running = null;
    }
}
