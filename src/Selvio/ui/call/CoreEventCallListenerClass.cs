using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Follows whether a call is under way: the call button shows the state, and the status bar's call-button
/// area takes the pointer only during a call.
/// </summary>
public class CoreEventCallListenerClass : Behaviour
{
    public bool inCall;
    public Toggle? screenshareToggle, whiteboardToggle;
    public AnimateButtonImageClass? callButton;
    public SceneObject? toggleKeypad;
    public Image? statusBarCallButtonArea;

    protected override void OnActivate() => ActivityManager.CallStateChanged.AddListener(receiveCallFunction);

    protected override void OnDeactivate() => ActivityManager.CallStateChanged.RemoveListener(receiveCallFunction);

    public void receiveCallFunction(bool inCallReceived)
    {
        inCall = inCallReceived;
        if (callButton is { IsActiveAndEnabled: true }) callButton.triggerAnimateButtonImageFunction(inCallReceived);
        if (statusBarCallButtonArea != null) statusBarCallButtonArea.RaycastTarget = inCallReceived;
    }
}
