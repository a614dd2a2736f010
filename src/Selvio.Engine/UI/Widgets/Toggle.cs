namespace Engine.UI;

/// <summary>
/// An on/off control. In a <see cref="ToggleGroup"/> turning one on turns the others off, and a group that
/// does not allow switching off keeps its last toggle on. <see cref="ValueChanged"/> runs on every change
/// made through <see cref="IsOn"/> or a click, never for <see cref="SetIsOnWithoutNotify"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? ValueChanged;

    /// <summary>Shown while the toggle is on (a check mark); optional.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value == null) return;
            value.RegisterToggle(this);
            if (_isOn) value.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled
            && (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff)))
        {
            _isOn = true;
            _group.NotifyToggleOn(this, notify);
        }
        if (Graphic != null) Graphic.Enabled = _isOn;
        if (notify) ValueChanged?.Invoke(_isOn);
    }

    protected internal override void OnDestroyed() => _group?.UnregisterToggle(this);
}
