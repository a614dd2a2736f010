using Engine;
using Engine.UI;

/// <summary>
/// Marks a toggle or a menu button that closes on "back": the Escape key, one of the back buttons, or a
/// single tap on the shared view away from every control. The one manager checks them all each frame.
/// </summary>
public sealed class UntoggleOnBackButton : Behaviour
{
    public Toggle? toggle;
    public UiMenuButton? uiMenuButton;

    protected override void OnCreate()
    {
        var manager = UntoggleOnBackButtonManager.instance;
        if (manager == null || manager.IsDestroyed)
            manager = new SceneObject(nameof(UntoggleOnBackButtonManager)).AddComponent<UntoggleOnBackButtonManager>();
        manager.backButtons.Add(this);
        ResetButton();
    }

    /// <summary>Takes the first menu button under it, else the toggle on its object, else the first toggle under it; only when neither is set.</summary>
    public void ResetButton()
    {
        if (toggle != null || uiMenuButton != null) return;
        uiMenuButton = Owner.GetComponentInChildren<UiMenuButton>(includeInactive: true);
        if (uiMenuButton != null) return;
        toggle = Owner.GetComponent<Toggle>() ?? Owner.GetComponentInChildren<Toggle>(includeInactive: true);
    }

    /// <summary>Closes what it marks: the toggle off (its listeners run), the menu closed without the click sound.</summary>
    public void Untoggle()
    {
        if (toggle != null) toggle.IsOn = false;
        uiMenuButton?.Close();
    }
}
