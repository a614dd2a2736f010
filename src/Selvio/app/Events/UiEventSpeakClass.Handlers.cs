using Engine;
using Engine.UI;

/// <summary>Push-to-talk: the on-screen button, or the "v" key acting as if the button were pressed.</summary>
public partial class UiEventSpeakClass
{
    private const KeyCode TalkKey = KeyCode.V;

    public bool speakStatus;
    public bool hotkeyStatus;
    public SceneObject? tooltip;
    public EventTrigger? pushToTalkEventTrigger;

    /// <summary>Set in the scene: a text entry is open, so the keyboard types text and "v" is a letter.</summary>
    public Func<bool>? keyboardTakenByTextEntry;

    /// <summary>Button pressed.</summary>
    public void speakTrueFunction()
    {
        speakStatus = true;
        tooltip?.SetActive(true);
        Raise_uiEventSpeak(true);
    }

    /// <summary>Button released.</summary>
    public void speakFalseFunction()
    {
        speakStatus = false;
        tooltip?.SetActive(false);
        Raise_uiEventSpeak(false);
    }

    protected override void OnUpdate()
    {
        var held = Input.GetKey(TalkKey) && keyboardTakenByTextEntry?.Invoke() != true;
        if (held && !hotkeyStatus && uiEventSpeak != null)
        {
            hotkeyStatus = true;
            tooltip?.SetActive(true);
            pushToTalkEventTrigger?.OnPointerDown(new PointerEventData());
        }
        else if (!held && hotkeyStatus)
        {
            hotkeyStatus = false;
            tooltip?.SetActive(false);
            pushToTalkEventTrigger?.OnPointerUp(new PointerEventData());
        }
    }
}
