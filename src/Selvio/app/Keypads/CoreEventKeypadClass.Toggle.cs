using QOV.Activities;

/// <summary>The keypad toggle of the menu: opens the call keypad and closes with the menu around it.</summary>
public partial class CoreEventKeypadClass
{
    public const string SecondLevelGroup = "TopLeft SecondLevel";
    public const string FirstLevelGroup = "FirstLevel";

    public EntryToggle keypadUiToggle = new();
    public UiMenu? parentUiMenu;
    public bool keypadVisible;

    private bool _listening;

    protected override void OnStart()
    {
        if (_listening) return;
        _listening = true;
        ActivityManager.CloseToggleGroup.AddListener(OnCloseToggleGroup);
        ActivityManager.UiMenuModelChange.AddListener(OnMenuModelChange);
    }

    protected override void OnDestroyed()
    {
        if (!_listening) return;
        ActivityManager.CloseToggleGroup.RemoveListener(OnCloseToggleGroup);
        ActivityManager.UiMenuModelChange.RemoveListener(OnMenuModelChange);
    }

    public void TriggerCoreEventKeypad()
    {
        keypadVisible = keypadUiToggle.isOn;
        if (keypadVisible) ActivityManager.CloseToggleGroup.Invoke(null, SecondLevelGroup);
        CallCoreEventKeypad(keypadVisible, 1);
    }

    private void OnCloseToggleGroup(UiMenu? requestingMenu, string group)
    {
        // Our own announcement names no menu and must not close the keypad it is opening.
        if (requestingMenu != null && group is SecondLevelGroup or FirstLevelGroup) keypadUiToggle.isOn = false;
    }

    private void OnMenuModelChange(UiMenuModel model)
    {
        if (parentUiMenu != null && model.identifier == parentUiMenu && model.state != UiMenuModelState.Opened)
            keypadUiToggle.isOn = false;
    }
}
