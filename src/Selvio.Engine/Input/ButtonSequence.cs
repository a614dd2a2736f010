using System.Numerics;

namespace Engine;

/// <summary>
/// A button's presses and releases as the window reported them between frames, handed out so that each
/// frame sees them in order: at most one press, and a release only of the press it already saw. A quick
/// click (down and up before the frame) holds the button for one frame and lets it go in the next; a
/// release followed by a new press in one slow frame (the end of a drag, then a click elsewhere) gives the
/// release to this frame and the press to the next, where a single held-or-not state would have read both
/// as one unbroken hold, turning the click into a drag. Fed from the window's event thread, read on the
/// main thread once a frame.
/// </summary>
public sealed class ButtonSequence
{
    private const int Capacity = 64;
    /// <summary>Guards <see cref="_events"/>, which the window's event thread adds to and the frame hands out.</summary>
    private readonly Lock _gate = new();
    // Reported and not yet handed out, oldest first.
    private readonly Queue<(bool Down, Vector2 At)> _events = new();
    private bool _held;
    private Vector2? _releaseNext;

    /// <summary>Whether the last frame read saw the button held.</summary>
    public bool Held => _held;

    /// <summary>A press or release as the window reported it, at its position.</summary>
    public void Report(bool down, Vector2 at)
    {
        lock (_gate)
        {
            // A frame loop that stopped reading must not grow the queue without bound: the oldest go.
            if (_events.Count == Capacity) _events.Dequeue();
            _events.Enqueue((down, at));
        }
    }

    /// <summary>Forgets what was reported (the window lost the input focus): nothing of it reaches a later frame.</summary>
    public void Clear()
    {
        lock (_gate) _events.Clear();
        (_held, _releaseNext) = (false, null);
    }

    /// <summary>
    /// The button for the next frame: held or not, and where it went down or came up in this frame.
    /// <paramref name="polledHeld"/> is the device's own state: while no reported change waits, it shows a
    /// press the window did not report (one that began before the window saw the pointer).
    /// </summary>
    public (bool Held, Vector2? PressedAt, Vector2? ReleasedAt) NextFrame(bool polledHeld)
    {
        Vector2? pressed = null, released = null;
        if (_releaseNext is { } pending)
        {
            // The release of last frame's quick click: this frame lets go, whatever waits behind it.
            (_held, _releaseNext) = (false, null);
            return (false, null, pending);
        }
        lock (_gate)
        {
            // Nothing reported: a press the window did not report still shows from the polled state; a
            // release always comes as a report, so a held button stays held until its release arrives.
            if (_events.Count == 0) _held |= polledHeld;
            else if (_held)
            {
                // Held: everything up to the first release belongs to this frame; a press behind it waits.
                while (_events.TryDequeue(out var e))
                {
                    if (e.Down) continue;
                    (_held, released) = (false, e.At);
                    break;
                }
            }
            else
            {
                while (_events.TryDequeue(out var e))
                {
                    if (!e.Down) continue;
                    (_held, pressed) = (true, e.At);
                    // Let go before the frame: held now, the release in the next frame.
                    if (_events.TryPeek(out var next) && !next.Down) _releaseNext = _events.Dequeue().At;
                    break;
                }
            }
        }
        return (_held, pressed, released);
    }
}
