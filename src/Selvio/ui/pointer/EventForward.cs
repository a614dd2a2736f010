using Engine;

/// <summary>Calls its callbacks when its object is switched on and off.</summary>
public class EventForward : Behaviour
{
    // Each edge is optional: a forwarder may stand for only the switching on, or only the switching off.
    public Action? enableCallback;
    public Action? disableCallback;

    protected override void OnActivate() => enableCallback?.Invoke();

    protected override void OnDeactivate() => disableCallback?.Invoke();
}
