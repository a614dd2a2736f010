using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// The modal two-choice prompter: certificate consent, incoming call, call feedback, note and notebook
/// deletion. A new prompt while another is shown replaces it: the shown one is hidden at once and the new one
/// appears 0.5 s later, unless another prompt was shown during that wait, in which case the new one is dropped
/// (and leaves the labels of the one on screen as they are). The answer buttons send the state on screen with
/// the user's answer.
/// </summary>
public class CoreEventPrompterListenerClass : Behaviour
{
    public const float ReplaceDelay = 0.5f;
    public const string PanelName = "prompterkeypad";

    public Label? prompterMessage, prompterHeader;
    /// <summary>The words under the answer buttons and the keys that give them: an icon alone says too little.</summary>
    public Label? acceptLabel, rejectLabel, keysHint;
    public Image? rejectIconON, rejectIconOFF, acceptIconON, acceptIconOFF;
    public Sprite? rejectDefaultON, rejectDefaultOFF, rejectCallON, rejectCallOFF;
    public Sprite? acceptDefaultON, acceptDefaultOFF, acceptCallON, acceptCallOFF;
    public EntrySound? ringSound;
    public SoundEffectRerouter? ringSoundRerouter;

    /// <summary>The ring's volume: the ring source's own, so a change reaches the next ring played.</summary>
    public float ringVolume
    {
        get => _ringVolume;
        set
        {
            _ringVolume = value;
            if (ringSoundRerouter != null) (ringSoundRerouter.asource ??= new AudioClipSource { clipName = SoundEffects.Ring.ToString() }).volume = value;
        }
    }

    private float _ringVolume;

    /// <summary>
    /// The ring repeats while the incoming-call prompt shows (its clip lasts a second), so a call is heard for as
    /// long as it can be answered, not for a moment at its start.
    /// </summary>
    public const float RingRepeatSeconds = 2f;
    public CanvasGroup? prompterCanvasGroup;
    public Toggle? notesUiOverrideToggle;

    /// <summary>The state of the prompt on screen; 0 when none.</summary>
    public static int prompterState;

    /// <summary>The prompt is drawn: from its show to its hide.</summary>
    public bool Shown => prompterCanvasGroup is { Alpha: > 0 };

    protected override void OnActivate()
    {
        CoreEventPrompterClass.coreEventPrompter += SetPrompterFunction;
        KeypadController.UiEvent_CloseKeypads += CloseThisKeypad;
    }

    protected override void OnDeactivate()
    {
        CoreEventPrompterClass.coreEventPrompter -= SetPrompterFunction;
        KeypadController.UiEvent_CloseKeypads -= CloseThisKeypad;
    }

    public void SetPrompterFunction(int prompterStateReceived, UserFacingText? header, UserFacingText? message) =>
        StartRoutine(SetPrompter(prompterStateReceived, header, message));

    /// <summary>The prompter stays up when another panel opens.</summary>
    public void CloseThisKeypad(string requestingKeypad) { }

    private static bool Known(int state) => state is >= 0 and <= 6;

    private IEnumerator SetPrompter(int state, UserFacingText? header, UserFacingText? message)
    {
        if (!Known(state)) yield break;
        SetIcons(state);
        if (state != 0)
        {
            KeypadController.CloseOtherKeypadsEvent(PanelName);
            if (prompterState != 0)
            {
                Hide();
                yield return new WaitSeconds(ReplaceDelay);
                if (prompterState == 0) WriteTexts(header, message);
            }
        }
        if (state == 0)
        {
            if (prompterState == 0) yield break;
            Hide();
            yield return new WaitSeconds(ReplaceDelay);
            if (prompterState == 0) WriteTexts(header, message);
            yield break;
        }
        if (prompterState != 0) yield break;
        if (state == 2)
        {
            ActivityManager.CloseToggleGroup.Invoke(null, "FirstLevel");
            if (notesUiOverrideToggle != null) notesUiOverrideToggle.IsOn = false;
        }
        prompterState = state;
        MessagePanel.Show(null, prompterCanvasGroup, "", 1);
        if (state == 2) StartRoutine(RingWhileShown(), nameof(RingWhileShown));
        if (prompterCanvasGroup != null) prompterCanvasGroup.Interactable = true;
        DebugLog.Log($"prompter {state}: {header?.TextForDisplay()}: {message?.TextForDisplay()}");
        yield return new WaitFrames(1);
        if (prompterState == state) WriteTexts(header, message);
    }

    /// <summary>
    /// The ring source's volume goes from 0.01 to 0.05 as it starts; the effects' mixer takes a clip's volume
    /// when the clip starts, so each ring is started at the volume the source has once it plays.
    /// </summary>
    private IEnumerator RingWhileShown()
    {
        ringVolume = 0.01f;
        while (prompterState == 2)
        {
            ringVolume = 0.05f;
            ringSoundRerouter?.PlayRerouted(ringSound);
            ringSound?.Play();
            yield return new WaitSeconds(RingRepeatSeconds);
        }
    }

    private void Hide()
    {
        prompterState = 0;
        MessagePanel.Show(null, prompterCanvasGroup, "", 0);
        if (prompterCanvasGroup != null) prompterCanvasGroup.Interactable = false;
    }

    private void WriteTexts(UserFacingText? header, UserFacingText? message)
    {
        if (header != null && prompterHeader != null) header.DisplayText(prompterHeader);
        if (message != null && prompterMessage != null) message.DisplayText(prompterMessage);
    }

    private void SetIcons(int state)
    {
        var callAccept = state == 2;
        var callReject = state is 2 or 4;
        Set(acceptIconON, callAccept ? acceptCallON : acceptDefaultON);
        Set(acceptIconOFF, callAccept ? acceptCallOFF : acceptDefaultOFF);
        Set(rejectIconON, callReject ? rejectCallON : rejectDefaultON);
        Set(rejectIconOFF, callReject ? rejectCallOFF : rejectDefaultOFF);
        var (yes, no) = callAccept ? ("Answer", "Decline") : ("Yes", "No");
        if (acceptLabel != null) new UserFacingText(yes).DisplayText(acceptLabel);
        if (rejectLabel != null) new UserFacingText(no).DisplayText(rejectLabel);
        if (keysHint != null) new UserFacingText("Enter: {0}    Esc: {1}", yes.ToLowerInvariant(), no.ToLowerInvariant()).DisplayText(keysHint);
    }

    private static void Set(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }
}
