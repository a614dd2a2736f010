using Engine;
using Engine.UI;

/// <summary>A panel that shows or hides itself through its animator, or follows a toggle.</summary>
public sealed class MenuShowHide : Behaviour
{
    public const string Show = "MenuShow", Hide = "MenuHide";
    public Animator? showHideAnimator;
    public Toggle? toggleToFollow;

    public void ShowPanel() => SceneObjectHelper.SetTriggerAndEnable(showHideAnimator, Show);

    public void HidePanel() => SceneObjectHelper.SetTriggerAndEnable(showHideAnimator, Hide);

    public void TogglePanelVisibility(bool invert)
    {
        var on = toggleToFollow?.IsOn ?? false;
        SceneObjectHelper.SetTriggerAndEnable(showHideAnimator, on != invert ? Hide : Show);
    }
}
