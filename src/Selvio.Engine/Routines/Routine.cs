using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine run by its behaviour. Its first step runs when it is started; later steps run once per
/// frame after the per-frame step, when the value it last yielded stops asking to wait. Yielding an
/// <see cref="IEnumerator"/> runs it nested, at once; yielding a <see cref="Routine"/> waits for it to end.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWaitable? _wait;
    private int _lastStepFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before it ran to its end.</summary>
    public bool WasStopped { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    /// <summary>The first step, run synchronously by StartRoutine.</summary>
    internal void Begin()
    {
        _lastStepFrame = Time.FrameCount;
        Advance();
    }

    /// <summary>A later step, run by the loop once per frame.</summary>
    internal void Tick()
    {
        if (IsDone || _lastStepFrame == Time.FrameCount) return;
        if (_wait != null && _wait.KeepWaiting) return;
        _lastStepFrame = Time.FrameCount;
        _wait = null;
        Advance();
    }

    private void Advance()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var current = _stack.Peek();
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"routine {Name} of {Owner.GetType().Name} on {Owner.Owner?.Name}");
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (current.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other when other.IsDone:
                    continue;
                case IWaitable waitable:
                    (waitable as IBeginWait)?.Begin();
                    _wait = waitable;
                    return;
                default:
                    _wait = null; // null or any other value: one frame
                    return;
            }
        }
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
        Owner.RoutineEnded(this);
    }
}
