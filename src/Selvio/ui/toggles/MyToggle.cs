using Engine.UI;

/// <summary>
/// A toggle of a <see cref="MyToggleGroup"/>: its scene listeners move to <see cref="onValueChangedDelayed"/>
/// and hear their change only after the group has switched, so the toggle switched off speaks first.
/// </summary>
public class MyToggle : Toggle
{
    public MyToggleGroup? toggleGroup;
    public UiEvent<bool> onValueChangedDelayed = new();

    protected override void OnStart()
    {
        if (toggleGroup == null)
            for (var node = Owner; node != null && toggleGroup == null; node = node.Parent)
                toggleGroup = node.GetComponent<MyToggleGroup>();
        if (toggleGroup != null)
        {
            toggleGroup.toggles.Add(this);
            onValueChangedDelayed = OnValueChanged;
            OnValueChanged = new UiEvent<bool>();
            OnValueChanged.AddListener(OnToggleChanged);
            if (IsOn) toggleGroup.toggle = this;
            if (toggleGroup.autoSelect && (toggleGroup.toggle == null || !toggleGroup.toggle.IsActiveAndEnabled))
            {
                toggleGroup.toggle = this;
                IsOn = true;
            }
        }
        base.OnStart();
    }

    public void Toggle() => IsOn = !IsOn;

    public void SelectGroup() { }

    private void OnToggleChanged(bool on)
    {
        var group = toggleGroup!;
        if (on) group.toggle = this;
        onValueChangedDelayed.Invoke(on);
        if (!group.allowUncheck && !group.changing && !on) IsOn = true;
    }
}
