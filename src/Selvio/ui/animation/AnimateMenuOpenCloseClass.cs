using System.Collections;
using Engine;
using Engine.UI;

/// <summary>Shows or hides a menu by its toggle with the "MenuShow90" and "MenuHide90" clips, and switches its child menus' toggles off.</summary>
public class AnimateMenuOpenCloseClass : Behaviour
{
    public RectTransform? menuToOperate;
    public Toggle[] menusToClose = [];
    public bool resetChildToggles = true;
    public Animator? animator;
    public Toggle? toggle;
    public Toggle? childToggle;

    public void operateMenuItems()
    {
        toggle = GetComponent<Toggle>();
        menuToOperate?.Owner.SetActive(true);
        if (animator == null) return;
        animator.Enabled = false;
        animator.Enabled = true;
        SceneObjectHelper.SetTriggerAndEnable(animator, toggle?.IsOn == true ? "MenuShow90" : "MenuHide90");
    }

    public void closeChildMenus()
    {
        if (menusToClose.Length == 0 || !resetChildToggles) return;
        foreach (var child in menusToClose)
        {
            childToggle = child;
            if (child != null && child.IsOn) child.IsOn = false;
        }
    }

    /// <summary>Clip event: disables the controller a frame later.</summary>
    public void AnimationFinished() => StartRoutine(FinishLater());

    private IEnumerator FinishLater()
    {
        yield return null;
        if (animator != null) animator.Enabled = false;
    }
}
