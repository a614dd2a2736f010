/*
 * OnActivate connects the announcement channels to the Show methods and SetBranding, and
 * OnDestroyed disconnects them. The main, workflow and registration screens go through Propose,
 * which sends a proposed menu state on another channel instead of changing the menu. The settings
 * page, call marker and branding are switched directly. Unassigned menus and objects are skipped.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Turns the top-level screen announcements into menu proposals: the main and workflow screens, the
/// registration screen, the settings page, the call-in-progress marker and the branding.
/// </summary>
public class UiActivitiesForwarder : Behaviour
{
    public bool hasInitialized;
    public UiMenu? mainUi, workflowUi, hideUiPanel;
    public RawImage? branding;
    public SceneObject? brandingObject, selvioBrandingObject, mainBrandingSubtitle;
    public SettingsRenderer? settingsRenderer;
    public SceneObject? callInProgressUi;

    protected override void OnActivate()
    {
        // Activation can happen repeatedly, and a second round of AddListener would run the
        // handlers twice. The listeners stay connected while the object is inactive, so
        // announcements still arrive then.
        if (hasInitialized) return;
        hasInitialized = true;
        ActivityManager.ShowMainUi.AddListener(ShowMainUi);
        ActivityManager.ShowWorkflowUi.AddListener(ShowWorkflowUi);
        ActivityManager.ShowRegistrationUi.AddListener(ShowRegistrationUi);
        ActivityManager.ShowSettingsUi.AddListener(ShowSettingsUi);
        ActivityManager.CallStateChanged.AddListener(ShowMainUiFromCallRestore);
        ActivityManager.NewBrandingTexture.AddListener(SetBranding);
        ActivityManager.CallStateChanged.AddListener(ShowCallInProgressUi);
    }

    protected override void OnDestroyed()
    {
        // An object that was never activated has nothing to remove.
        if (!hasInitialized) return;
        ActivityManager.ShowMainUi.RemoveListener(ShowMainUi);
        ActivityManager.ShowWorkflowUi.RemoveListener(ShowWorkflowUi);
        ActivityManager.ShowRegistrationUi.RemoveListener(ShowRegistrationUi);
        ActivityManager.ShowSettingsUi.RemoveListener(ShowSettingsUi);
        ActivityManager.CallStateChanged.RemoveListener(ShowMainUiFromCallRestore);
        ActivityManager.NewBrandingTexture.RemoveListener(SetBranding);
        ActivityManager.CallStateChanged.RemoveListener(ShowCallInProgressUi);
    }

    public void ShowMainUi(bool show) => Propose(mainUi, show ? UiMenuModelState.Opened : UiMenuModelState.Closed);

    public void ShowWorkflowUi(bool show)
    {
        Propose(workflowUi, show ? UiMenuModelState.Opened : UiMenuModelState.Closed);
        // Hidden is proposed whether the workflow screen opens or closes.
        Propose(hideUiPanel, UiMenuModelState.Hidden);
    }

    public void ShowRegistrationUi()
    {
        ShowMainUi(false);
        ShowWorkflowUi(false);
        // Has to come last: ShowWorkflowUi(false) has just proposed Hidden for the same panel, and
        // Unfocused must follow it to be the latest proposal.
        Propose(hideUiPanel, UiMenuModelState.Unfocused);
    }

    public void ShowSettingsUi(bool show) => settingsRenderer?.Toggle(show);

    public void ShowMainUiFromCallRestore(bool inCall)
    {
        // The end of a call proposes nothing, so the main screen stays as it is; the marker has
        // its own listener on the same channel.
        if (inCall) ShowMainUi(true);
    }

    public void ShowCallInProgressUi(bool inCall) => callInProgressUi?.SetActive(inCall);

    /// <summary>
    /// The texture is applied for both kinds of branding. The flag switches just the branding
    /// object and the subtitle, while selvioBrandingObject is shown either way.
    /// </summary>
    public void SetBranding(bool isEnterpriseBranding, Engine.Rendering.Texture2D texture)
    {
        if (branding != null) branding.Texture = texture;
        brandingObject?.SetActive(isEnterpriseBranding);
        mainBrandingSubtitle?.SetActive(isEnterpriseBranding);
        selvioBrandingObject?.SetActive(true);
    }

    private static void Propose(UiMenu? menu, UiMenuModelState state)
    {
        if (menu != null) ActivityManager.UiMenuProposedModelChange.Invoke(menu.Proposal(state));
    }
}
