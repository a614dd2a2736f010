using Engine.UI;

/// <summary>The shared way panels restart an authored clip, whatever state its controller is in.</summary>
public static class SceneObjectHelper
{
    public static void SetTriggerAndEnable(Animator? animator, string triggerName)
    {
        if (animator == null) return;
        animator.Owner.GetComponent<DisableAnimator>()?.StopAllRoutines();
        animator.Rebind();
        animator.Owner.SetActive(true);
        animator.Enabled = false;
        animator.Enabled = true;
        animator.SetTrigger(triggerName);
    }
}
