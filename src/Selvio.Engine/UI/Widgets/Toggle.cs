namespace Engine.UI;

/// <summary>
/// An on/off control. In a <see cref="ToggleGroup"/> turning one on turns the others off, and a group that
/// does not allow switching off keeps its last toggle on. <see cref="OnValueChanged"/> runs on every change
/// made through <see cref="IsOn"/>, a click or a submit key, never for <see cref="SetIsOnWithoutNotify"/>.
/// The event is an object the scene may swap (see <see cref="UiEvent{T}"/>).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shorthand for listening on <see cref="OnValueChanged"/> (whichever event is in place now).</summary>
    public event Action<bool> ValueChanged
    {
        add => OnValueChanged.AddListener(value);
        remove => OnValueChanged.RemoveListener(value);
    }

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

    public void OnPointerClick(PointerEventData eventData) => Flip();

    public void OnSubmit() => Flip();

    private void Flip()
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
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        _group?.UnregisterToggle(this);
    }
}
