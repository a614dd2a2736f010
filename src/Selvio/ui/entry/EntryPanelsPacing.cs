using Engine;

/// <summary>
/// Holds the frame loop at its fast rate while a keypad or an entry form is open, so typing is never
/// paced at the idle rate; when the last one closes the loop stays fast for its usual recovery time.
/// </summary>
public sealed class EntryPanelsPacing : Behaviour
{
    /// <summary>Set in the scene: whether a keypad or an entry form is open.</summary>
    public Func<bool>? open;
    private bool _open;

    protected override void OnUpdate()
    {
        bool isOpen = open?.Invoke() == true;
        // Held every frame: a keypad that closes clears the flag itself, while another form may still be open.
        if (isOpen) DynamicFps.forceFastMode = true;
        if (isOpen == _open) return;
        _open = isOpen;
        DynamicFps.forceFastMode = isOpen;
        if (!isOpen) DynamicFps.SpeedBurst();
    }

    protected override void OnDeactivate()
    {
        if (!_open) return;
        _open = false;
        DynamicFps.forceFastMode = false;
    }
}
