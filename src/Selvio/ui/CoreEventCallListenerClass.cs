using Engine;
using QOV.Activities;

// Minimal stand-in until the interface shell lands: the call panel's call-in-progress flag.
public class CoreEventCallListenerClass : Behaviour
{
    public bool inCall;

    protected override void OnCreate() => ActivityManager.CallStateChanged.AddListener(OnCallStateChanged);

    protected override void OnDestroyed() => ActivityManager.CallStateChanged.RemoveListener(OnCallStateChanged);

    private void OnCallStateChanged(bool calling) => inCall = calling;
}
