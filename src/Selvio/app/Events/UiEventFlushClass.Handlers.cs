using System.Collections;
using Engine;
using Engine.UI;

/// <summary>The erase button: a short press undoes the last step, holding it clears everything.</summary>
public partial class UiEventFlushClass
{
    private const int FillSteps = 10;
    private const string ImpulseTrigger = "ButtonImpulseTrigger";

    /// <summary>Seconds the button must be held to clear everything.</summary>
    public float longPressWaitTime = 1f;
    public bool flushAll;
    public Image? timerImage;
    public SceneObject? tooltip;
    public object? flushAllSound;
    public SoundEffectRerouter? flushAllRerouter;
    public object? flushSingleSound;
    public SoundEffectRerouter? flushSingleRerouter;
    public Animator? impulseAnimator;

    private float _fillStatus;
    private Routine? _longPress;

    /// <summary>0 to 1: how far the hold has come; shown by the timer image.</summary>
    public float fillStatus
    {
        get => _fillStatus;
        set
        {
            _fillStatus = value;
            if (timerImage != null) timerImage.FillAmount = value;
        }
    }

    /// <summary>Pointer down.</summary>
    public void TriggerWaitForFlushAll()
    {
        StopRoutine(_longPress);
        _longPress = StartRoutine(WaitForFlushAll());
    }

    /// <summary>Release: undo one step unless the hold already cleared everything.</summary>
    public void Flush()
    {
        if (!flushAll)
        {
            StopRoutine(_longPress);
            _longPress = null;
            Raise_uiEventFlushSingle();
            if (flushSingleSound != null) flushSingleRerouter?.PlayRerouted(flushSingleSound);
            ButtonImpulse();
        }
        fillStatus = 0f;
        tooltip?.SetActive(false);
        flushAll = false;
    }

    private IEnumerator WaitForFlushAll()
    {
        tooltip?.SetActive(true);
        for (var step = 0; step < FillSteps; step++)
        {
            fillStatus += 1f / FillSteps;
            yield return new WaitSeconds(longPressWaitTime / FillSteps);
        }
        flushAll = true;
        fillStatus = 0f;
        tooltip?.SetActive(false);
        Raise_uiEventFlushAll();
        if (flushAllSound != null) flushAllRerouter?.PlayRerouted(flushAllSound);
        ButtonImpulse();
        _longPress = null;
    }

    /// <summary>An impulse still playing is left to finish.</summary>
    private void ButtonImpulse()
    {
        if (impulseAnimator == null || impulseAnimator.Enabled) return;
        impulseAnimator.Enabled = true;
        impulseAnimator.SetTrigger(ImpulseTrigger);
    }
}
