using System.Collections;
using Engine;

/// <summary>Kept for scenes that carry it: it waits one frame at start and does nothing else.</summary>
public class UnScale : Behaviour, IOnAdded
{
    protected override void OnStart() => StartRoutine(WaitOneFrame());

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    public void OnAdded() { }
}
