using Engine;

/// <summary>
/// Holds the frame loop at its fast rate while a keypad or an entry form is open, so typing is never
/// paced at the idle rate; when the last one closes the loop stays fast for its usual recovery time.
/// </summary>
public sealed class EntryPanelsPacing : Behaviour
{
    public CoreEventKeypadListenerClass? keypad;
    public CoreEventEmailEntryListenerClass? emailPanel;
    public CoreEventNameEntryListenerClass? namePanel;
    private bool _open;

    protected override void OnUpdate()
    {
        bool open = keypad?.keypadVisibleCurrent == true || emailPanel?.currentEmailPanelState == true || namePanel?.nameEntryVisible == true;
        if (open == _open) return;
        _open = open;
        DynamicFps.forceFastMode = open;
        if (!open) DynamicFps.SpeedBurst();
    }

    protected override void OnDeactivate()
    {
        if (!_open) return;
        _open = false;
        DynamicFps.forceFastMode = false;
    }
}
