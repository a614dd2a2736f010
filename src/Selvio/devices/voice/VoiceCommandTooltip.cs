using Engine;
using Engine.UI;

/// <summary>
/// The word badge beside a control that can be spoken to: shown or hidden by the user's tooltip setting,
/// scaled with the tooltips, and played once by the help command so the user sees what can be said.
/// </summary>
public class VoiceCommandTooltip : SelvioBehaviour
{
    public SceneObject? tooltip;
    public TooltipManager? tooltipManager;
    public Animator? animator;
    public Label? commandName;

    public virtual void ShowTooltip()
    {
        if (tooltip == null) return;
        tooltip.SetActive(true);
        tooltipManager?.ScaleTooltip();
    }

    public virtual void HideTooltip() => tooltip?.SetActive(false);

    public void PlayAnimation()
    {
        if (tooltip == null) return;
        if (animator == null)
        {
            animator = tooltip.GetComponent<Animator>() ?? tooltip.AddComponent<Animator>();
            if (HighlightAnimation.instance is { } highlight) animator.AddTrigger("Play", highlight.ClipFor(tooltip));
        }
        animator.SetTrigger("Play");
    }
}
