/// <summary>The least toggle of the interface: its state, and a change notice whenever the state changes.</summary>
public sealed class EntryToggle
{
    private bool _isOn;

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without the change notice: the control shows what happened elsewhere.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
}
