using Engine;
using Engine.UI;

/// <summary>
/// Fires a control from the desktop keyboard: when every key of <see cref="hotkey"/> is held and the last
/// one went down this frame, while no text field has the focus. Its keys are appended to the label of the
/// control's voice command, so the user can read them there.
/// </summary>
public sealed class Hotkey : Behaviour
{
    public KeyCode[] hotkey = [KeyCode.LeftControl];
    public Action? action;
    public VoiceCommand? voiceCommand;
    public Toggle? toggle;
    public EventTrigger? trigger;
    public Button? button;
    private Translate? _translation;

    protected override void OnStart()
    {
        voiceCommand ??= Descendant<VoiceCommand>(Owner);
        if (voiceCommand?.commandName != null)
        {
            _translation = Descendant<Translate>(voiceCommand.Owner);
            if (_translation != null) _translation.onTranslate += UpdateLabel;
        }
        UpdateLabel();
    }

    protected override void OnDestroyed()
    {
        if (_translation != null) _translation.onTranslate -= UpdateLabel;
    }

    protected override void OnUpdate()
    {
        var typing = TextFieldHasFocus();
        for (var i = 0; i < hotkey.Length; i++)
        {
            if (hotkey[i] != KeyCode.LeftControl) continue;
            if (typing) return;
            if (Application.IsEditor) hotkey[i] = KeyCode.LeftShift;
            else if (Application.Platform == RuntimePlatform.OSXPlayer) hotkey[i] = KeyCode.LeftCommand;
        }
        if (hotkey.Length == 0 || typing || !Input.GetKeyDown(hotkey[^1])) return;
        foreach (var key in hotkey)
            if (!Input.GetKey(key)) return;
        Fire();
    }

    private void Fire()
    {
        action?.Invoke();
        // A control that is switched off (greyed) does not act on its hotkey either.
        if (button != null && button.IsInteractable()) button.OnClick.Invoke();
        if (toggle != null) toggle.IsOn = true;
        if (trigger == null) return;
        var data = new PointerEventData(PointerEventData.MousePointerId);
        trigger.OnPointerDown(data);
        trigger.OnPointerUp(data);
        trigger.OnPointerClick(data);
    }

    /// <summary>The label's text and the keys: "Mute (LeftControl M)".</summary>
    public void UpdateLabel()
    {
        if (voiceCommand?.commandName is not { } label) return;
        label.Text = label.Text + " (" + string.Join(" ", hotkey) + ")";
    }

    private static bool TextFieldHasFocus() => EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() != null;

    private static T? Descendant<T>(SceneObject root) where T : Component
    {
        if (root.GetComponent<T>() is { } own) return own;
        foreach (var child in root.Children)
            if (Descendant<T>(child) is { } found) return found;
        return null;
    }
}
