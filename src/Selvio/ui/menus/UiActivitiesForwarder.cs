/*
 * Connects ActivityManager's announcements to the interface objects referenced here. Main and
 * workflow screens go through Propose, which sends a proposed menu state back over ActivityManager
 * instead of changing the menu itself, while settings, the call marker and branding are applied
 * directly. Listen adds or removes the handlers according to its flag. A reference left unset
 * makes its step do nothing.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Turns the top-level screen announcements into menu proposals: the main and workflow screens, the
/// registration screen, the settings page, the call-in-progress marker and the branding.
/// </summary>
public class UiActivitiesForwarder : ChannelFollower
{
    public UiMenu? mainUi, workflowUi, hideUiPanel;
    public RawImage? branding;
    public SceneObject? brandingObject, selvioBrandingObject, mainBrandingSubtitle;
    public SettingsRenderer? settingsRenderer;
    public SceneObject? callInProgressUi;

    protected override void OnActivate() => SubscribeOnce();

    protected override void Listen(bool on)
    {
        ActivityManager.ShowMainUi.Listen(ShowMainUi, on);
        ActivityManager.ShowWorkflowUi.Listen(ShowWorkflowUi, on);
        ActivityManager.ShowRegistrationUi.Listen(ShowRegistrationUi, on);
        ActivityManager.ShowSettingsUi.Listen(ShowSettingsUi, on);
        ActivityManager.CallStateChanged.Listen(ShowMainUiFromCallRestore, on);
        ActivityManager.NewBrandingTexture.Listen(SetBranding, on);
        ActivityManager.CallStateChanged.Listen(ShowCallInProgressUi, on);
    }

    public void ShowMainUi(bool show) => Propose(mainUi, show ? UiMenuModelState.Opened : UiMenuModelState.Closed);

    public void ShowWorkflowUi(bool show)
    {
        Propose(workflowUi, show ? UiMenuModelState.Opened : UiMenuModelState.Closed);
        // The panel is proposed Hidden whether the workflow screen opens or closes.
        Propose(hideUiPanel, UiMenuModelState.Hidden);
    }

    public void ShowRegistrationUi()
    {
        ShowMainUi(false);
        ShowWorkflowUi(false);
        // This has to come last: ShowWorkflowUi has just proposed Hidden for the same panel, and
        // Unfocused must follow it.
        Propose(hideUiPanel, UiMenuModelState.Unfocused);
    }

    public void ShowSettingsUi(bool show) => settingsRenderer?.Toggle(show);

    public void ShowMainUiFromCallRestore(bool inCall)
    {
        // The end of a call proposes nothing, so the main screen keeps its state.
        if (inCall) ShowMainUi(true);
    }

    public void ShowCallInProgressUi(bool inCall) => callInProgressUi?.SetActive(inCall);

    public void SetBranding(bool isEnterpriseBranding, Engine.Rendering.Texture2D texture)
    {
        if (branding != null) branding.Texture = texture;
        brandingObject?.SetActive(isEnterpriseBranding);
        mainBrandingSubtitle?.SetActive(isEnterpriseBranding);
        // Shown for either kind of branding, unlike the two objects above, which follow the
        // enterprise flag.
        selvioBrandingObject?.SetActive(true);
    }

    private static void Propose(UiMenu? menu, UiMenuModelState state)
    {
        if (menu != null) ActivityManager.UiMenuProposedModelChange.Invoke(menu.Proposal(state));
    }
}
