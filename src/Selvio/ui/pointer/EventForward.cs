using Engine;

/// <summary>Calls its callbacks when its object is switched on and off.</summary>
public class EventForward : Behaviour
{
    public Action enableCallback = () => { };
    public Action disableCallback = () => { };

    protected override void OnActivate() => enableCallback();

    protected override void OnDeactivate() => disableCallback();
}
