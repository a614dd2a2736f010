using Engine;
using Engine.UI;

/// <summary>Starts its activity clip when its object shows and stops it when it hides, strictly alternating.</summary>
public class AnimateDynamicActivity : Behaviour
{
    public Animator? activityAnimator;
    public bool animationPlaying;

    protected override void OnActivate()
    {
        if (activityAnimator == null || animationPlaying) return;
        activityAnimator.Enabled = true;
        animationPlaying = true;
        activityAnimator.SetTrigger("StartActivity");
    }

    protected override void OnDeactivate()
    {
        if (activityAnimator == null || !animationPlaying) return;
        activityAnimator.Enabled = true;
        animationPlaying = false;
        activityAnimator.SetTrigger("StopActivity");
    }
}
