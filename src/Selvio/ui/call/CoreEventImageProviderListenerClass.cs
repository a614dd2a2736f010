/*
 * Turns context-provider events into the status panel's text, the swap icon's position and the
 * desktop-sharing control's pointer target, and drives four animated panels. The provider
 * subscription lasts only while the component is active, so changes made in between are not seen.
 * Each animated panel pairs an animator with a visibility flag; apart from ToggleSwapPanel, the
 * show and hide methods use that flag to skip a request already met. FollowCallState is the entry
 * point for a call's start and end.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Who provides the shared view: the status panel says "Viewing" or "Sharing" with the provider's three lines
/// of text, the swap icon is held down while sharing, and the desktop-sharing control takes the pointer only
/// where screen sharing is supported and the state allows it. The pause, swap and add-note panels show and
/// hide through their "MenuShow" and "MenuHide" clips; the swap panel only while a call's session (not the
/// default one) is current.
/// </summary>
public sealed class CoreEventImageProviderListenerClass : Behaviour
{
    public const string MenuShow = "MenuShow", MenuHide = "MenuHide";

    public Color activeColor = new(0, 0.745f, 1, 1), disabledColor = new(0.514f, 0.514f, 0.514f, 1);
    public SceneObject? pausePanel, swapPanel, flushPanel, addNotePanel;
    public Toggle? pointersToggle;
    public EntrySound? swooshAudio;
    public Image? desktopSharing;
    public ButtonGraphics? animateSwapButtonIcon;
    public Animator? animatorPointersPanel, animatorPausePanel, animatorSwapPanel, animatorAddNotePanel;
    /// <summary>
    /// These record the last request, not what the animators have played. They change even where
    /// the animator is null, so a panel without one still counts as shown or hidden.
    /// </summary>
    public bool pointersPanelVisible, pausePanelVisible, swapPanelVisible, addNotePanelVisible;
    public SceneObject? statusPanel;
    public Label? statusText, userFirstDescriptionText, userSecondDescriptionText, userThirdDescriptionText;

    /// <summary>Whether this platform shares its screen; set in the scene from the platform settings.</summary>
    public Func<bool> screenSharingSupported { get => Hook.Wired(_screenSharingSupported, nameof(CoreEventImageProviderListenerClass)); set => _screenSharingSupported = value; }
    private Func<bool>? _screenSharingSupported;

    protected override void OnStart()
    {
        // The animators must be found before the show calls below: with a null animator ShowPanel
        // would still set the flag, and later show requests would then be skipped without a
        // trigger.
        animatorPausePanel = pausePanel?.GetComponent<Animator>();
        animatorSwapPanel = swapPanel?.GetComponent<Animator>();
        animatorAddNotePanel = addNotePanel?.GetComponent<Animator>();
        showPausePanel();
        showSwapPanel();
    }

    protected override void OnActivate()
    {
        CoreEvent_ContextProvider.coreEventContextProvider += receiveSwap;
        if (screenSharingSupported() && desktopSharing != null) desktopSharing.RaycastTarget = true;
    }

    protected override void OnDeactivate() => CoreEvent_ContextProvider.coreEventContextProvider -= receiveSwap;

    /// <summary>
    /// The three description lines are written before the status is examined, so they change even
    /// for a status the switch does not know. Such a status then plays the sound and returns,
    /// leaving the status text, panel, icon and pointer target as they were.
    /// </summary>
    public void receiveSwap(ContextStatus imageProvider, long contextProviderId, UserFacingText? firstDescription, UserFacingText? secondDescription, UserFacingText? thirdDescription)
    {
        Show(userFirstDescriptionText, firstDescription);
        Show(userSecondDescriptionText, secondDescription);
        Show(userThirdDescriptionText, thirdDescription);
        bool desktopSharingValue;
        switch (imageProvider)
        {
            case ContextStatus.none:
                // Clears the description lines too, discarding whatever the Show calls above just
                // wrote from the event.
                foreach (var label in new[] { statusText, userFirstDescriptionText, userSecondDescriptionText, userThirdDescriptionText })
                    if (label != null) label.Text = "";
                animateSwapButtonIcon?.ButtonUp();
                statusPanel?.SetActive(false);
                desktopSharingValue = true;
                break;
            case ContextStatus.viewing:
                Status("Viewing");
                animateSwapButtonIcon?.ButtonUp();
                statusPanel?.SetActive(true);
                desktopSharingValue = false;
                break;
            case ContextStatus.sharing:
                Status("Sharing");
                animateSwapButtonIcon?.ButtonDown();
                statusPanel?.SetActive(true);
                desktopSharingValue = true;
                break;
            default:
                swooshAudio?.Play();
                return;
        }
        // Where screen sharing is unsupported the pointer target is left untouched, whatever the
        // status.
        if (screenSharingSupported() && desktopSharing != null) desktopSharing.RaycastTarget = desktopSharingValue;
        swooshAudio?.Play();
    }

    private void Status(string text)
    {
        if (statusText != null) UserFacingText.DisplayText(statusText, text);
    }

    private static void Show(Label? label, UserFacingText? text)
    {
        if (label == null) return;
        // A null text empties the label, so a line from the previous provider does not linger.
        if (text != null) text.DisplayText(label);
        else label.Text = "";
    }

    public void showPausePanel() => ShowPanel(animatorPausePanel, ref pausePanelVisible);

    public void hidePausePanel() => HidePanel(animatorPausePanel, ref pausePanelVisible);

    public void showAddNotePanel() => ShowPanel(animatorAddNotePanel, ref addNotePanelVisible);

    public void hideAddNotePanel() => HidePanel(animatorAddNotePanel, ref addNotePanelVisible);

    public void showSwapPanel()
    {
        // Outside a call's session nothing happens and the flag stays false, so a later request
        // during a call can still show the panel.
        if (InCallSession()) ShowPanel(animatorSwapPanel, ref swapPanelVisible);
    }

    public void hideSwapPanel() => HidePanel(animatorSwapPanel, ref swapPanelVisible);

    /// <summary>Always fires: a hidden panel in the default session is hidden once more.</summary>
    public void ToggleSwapPanel()
    {
        // The session limits showing only. A visible panel gives show = false in any session and
        // is hidden; a hidden one is shown only in a call's session.
        var show = !swapPanelVisible && InCallSession();
        Restart(animatorSwapPanel);
        animatorSwapPanel?.SetTrigger(show ? MenuShow : MenuHide);
        swapPanelVisible = show;
    }

    public void hidePointersPanel()
    {
        // This class clears pointersPanelVisible but does not set it, so hiding takes effect only
        // after outside code has set it to true.
        if (!pointersPanelVisible) return;
        // Assigning IsOn runs the toggle's listeners, and does so while pointersPanelVisible is
        // still true.
        if (pointersToggle is { IsOn: true }) pointersToggle.IsOn = false;
        if (animatorPointersPanel != null)
        {
            if (!animatorPointersPanel.Enabled) animatorPointersPanel.Enabled = true;
            animatorPointersPanel.SetTrigger(MenuHide);
        }
        pointersPanelVisible = false;
    }

    public void resetUiFunction() => showSwapPanel();

    /// <summary>A call brings its swap and add-note panels; its end takes them away again.</summary>
    public void FollowCallState(bool inCall)
    {
        // The swap panel also depends on the current session: if that is missing or still the
        // default one when this runs, only the add-note panel appears.
        if (inCall)
        {
            resetUiFunction();
            showAddNotePanel();
            return;
        }
        hideSwapPanel();
        hideAddNotePanel();
    }

    private static bool InCallSession() => Selvio.wsSesMngr is { } manager && manager.currentSession != null && !manager.IsDefaultSession();

    /// <summary>
    /// The flag is passed by reference so that one method serves each panel: a second show before a
    /// hide returns early and does not replay the clip.
    /// </summary>
    private static void ShowPanel(Animator? animator, ref bool visible)
    {
        if (visible) return;
        Restart(animator);
        animator?.SetTrigger(MenuShow);
        visible = true;
    }

    private static void HidePanel(Animator? animator, ref bool visible)
    {
        if (!visible) return;
        Restart(animator);
        animator?.SetTrigger(MenuHide);
        visible = false;
    }

    /// <summary>
    /// Switches the animator off and on ahead of a new trigger; it ends up enabled even if it was
    /// disabled before.
    /// </summary>
    private static void Restart(Animator? animator)
    {
        if (animator == null) return;
        animator.Enabled = false;
        animator.Enabled = true;
    }
}
