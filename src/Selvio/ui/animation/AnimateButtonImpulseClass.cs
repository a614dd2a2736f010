using Engine;
using Engine.UI;

/// <summary>Plays a button's impulse or shake clip, but only on an idle (disabled) controller: a press during a running clip does not restart it.</summary>
public class AnimateButtonImpulseClass : Behaviour
{
    public Animator? animator;

    protected override void OnStart() => animator ??= GetComponent<Animator>();

    public void triggerImpulseAnimation()
    {
        animator ??= GetComponent<Animator>();
        if (animator == null || !animator.IsInitialized || animator.Enabled) return;
        animator.Enabled = true;
        animator.SetTrigger("ButtonImpulseTrigger");
    }

    public void triggerShakeAnimation()
    {
        animator ??= GetComponent<Animator>();
        if (animator == null || animator.Enabled) return;
        animator.Enabled = true;
        animator.SetTrigger("ShakeTrigger");
    }
}
