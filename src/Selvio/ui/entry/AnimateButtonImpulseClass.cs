using Engine;

/// <summary>Shakes an element of a form: the refusal feedback of the keypads.</summary>
public class AnimateButtonImpulseClass : Behaviour
{
    public EntryAnimator animator = new();

    public int shakeCount { get; private set; }

    public void triggerShakeAnimation()
    {
        shakeCount++;
        if (animator.enabled) return;
        animator.enabled = true;
        animator.SetTrigger("ShakeTrigger");
    }
}
