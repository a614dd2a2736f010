using Engine;
using Engine.UI;

/// <summary>
/// The share-screen toggle: switched on, it offers this device's screen as the call's view; without a desktop to
/// grab it says why and stays off, rather than sharing a black screen.
/// </summary>
public sealed class ScreenShareToggle : Behaviour
{
    public Toggle? toggle;
    public UiEventContext? context;
    /// <summary>A desktop to grab is there: asked at each press, as a display may come or go.</summary>
    public Func<bool> desktopAvailable { get => Hook.Wired(_desktopAvailable, nameof(ScreenShareToggle)); set => _desktopAvailable = value; }
    private Func<bool>? _desktopAvailable;

    public void Switched(bool on)
    {
        if (on && !desktopAvailable())
        {
            toggle?.SetIsOnWithoutNotify(false);
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(DesktopScreenFeed.NoDisplayText), 4, false);
            return;
        }
        context?.TriggerUiEventContext(ContextType.ScreenCapture);
    }
}
