using Engine;

/// <summary>
/// The status bar shows only during calls, so its call button is switched off when the call state changes:
/// it takes the state it missed each time it shows.
/// </summary>
public sealed class CallStateOnShow : Behaviour
{
    public CoreEventCallListenerClass? callPanel;

    protected override void OnActivate()
    {
        if (callPanel?.callButton is { } button) button.triggerAnimateButtonImageFunction(callPanel.inCall);
    }
}
