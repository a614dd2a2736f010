using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps the controller beside it switched off while idle: on first activation it shows the entry clip's
/// first frame and disables the controller; the clip events below end a clip and hide the object.
/// </summary>
public class DisableAnimator : Behaviour
{
    public Animator? animator;
    public bool hideOnLeft, hideOnRight;
    private bool _firstActivation = true;

    protected override void OnActivate()
    {
        if (!_firstActivation) return;
        _firstActivation = false;
        animator ??= GetComponent<Animator>();
        if (animator == null) return;
        animator.Evaluate(0f);
        animator.Enabled = false;
    }

    public void DisableObjectLeft() => HideIf(hideOnLeft);

    public void DisableObjectRight() => HideIf(hideOnRight);

    private void HideIf(bool flag)
    {
        if (!flag) return;
        if (animator != null) animator.Enabled = false;
        Owner.SetActive(false);
    }

    /// <summary>Clip event: deactivates the object two frames later.</summary>
    public void Hide() => StartRoutine(HideLater());

    /// <summary>Clip event: three frames later, moves the clip on by 0.1 s and disables the controller.</summary>
    public void AnimationFinished() => StartRoutine(FinishLater());

    private IEnumerator HideLater()
    {
        yield return new WaitFrames(2);
        Owner.SetActive(false);
    }

    private IEnumerator FinishLater()
    {
        yield return new WaitFrames(3);
        if (animator == null) yield break;
        animator.Evaluate(0.1f);
        animator.Enabled = false;
    }
}
