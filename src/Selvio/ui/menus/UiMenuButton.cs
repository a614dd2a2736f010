/*
 * Sends menu proposals and learns their outcome only from the announcement that comes back. A
 * click derives a state from StoredModel, puts it on a clone and invokes a proposal channel; the
 * menu with the same identifier applies it and announces its new model. That announcement reaches
 * OnReceiveModelChange inside the same click, replaces StoredModel and updates the graphics.
 * Initialize has to run first, as it binds the target and subscribes.
 */
using Engine;
using QOV.Activities;

/// <summary>
/// A button bound to one menu: a click proposes the next state from the state the menu last announced
/// (not its live state), and the button's toggle visualiser mirrors the announcements.
/// </summary>
public class UiMenuButton : Behaviour, IModelReceiver<UiMenuModel, UiMenuModelState, UiMenuTransition>, ActivityManager.IInitialize
{
    /// <summary>
    /// A new model is Closed (0), so before any announcement a toggling click proposes Opened.
    /// </summary>
    public UiMenuModel StoredModel = new();
    public UiMenu? target;
    public ToggleGraphics? toggleGraphics;
    public bool hasInitialized;

    protected override void OnActivate() => Initialize();

    public virtual void Initialize()
    {
        // OnActivate calls this on each activation; without the guard the listener would be added
        // again.
        if (hasInitialized) return;
        hasInitialized = true;
        // Read once: assigning target later does not rebind the button.
        StoredModel.identifier = target;
        ActivityManager.UiMenuModelChange.AddListener(OnReceiveModelChange);
    }

    protected override void OnDestroyed()
    {
        // Deactivation leaves the listener in place, so an inactive button keeps following its
        // menu.
        if (hasInitialized) ActivityManager.UiMenuModelChange.RemoveListener(OnReceiveModelChange);
    }

    public void OnClick_ChangeMenuStatus() => Propose(Toggle(UiMenuModelState.Closed), hierarchy: false, sound: true);

    /// <summary>
    /// On the hierarchy channel, a proposal of Opened also makes menus listing the target as a
    /// child open.
    /// </summary>
    public void OnClick_ChangeMenuHierarchyStatus() => Propose(Toggle(UiMenuModelState.Closed), hierarchy: true, sound: true);

    public void OnClick_HideMenu() => Propose(Toggle(UiMenuModelState.Hidden), hierarchy: false, sound: true);

    public void OnClick_UnfocusMenu() => Propose(Toggle(UiMenuModelState.Unfocused), hierarchy: false, sound: true);

    public void OnClick_OpenMenu() => Propose(Fixed(UiMenuModelState.Opened), hierarchy: false, sound: true);

    /// <summary>Also the back key's way of closing the menu: no sound.</summary>
    public void Close() => Propose(Fixed(UiMenuModelState.Closed), hierarchy: false, sound: false);

    public void OnClick_GoToWorkflows()
    {
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
        ActivityManager.ShowWorkflowUi.Invoke(true);
    }

    /// <summary>Opened gives <paramref name="whenOpened"/>, the other states Opened; unknown states stay as they are.</summary>
    private UiMenuModelState Toggle(UiMenuModelState whenOpened) => StoredModel.state switch
    {
        UiMenuModelState.Opened => whenOpened,
        UiMenuModelState.Closed or UiMenuModelState.Hidden or UiMenuModelState.Unfocused => UiMenuModelState.Opened,
        var other => other,
    };

    /// <summary>
    /// The unsigned cast rejects negatives too: -1 becomes 4294967295, above 3.
    /// </summary>
    private UiMenuModelState Fixed(UiMenuModelState state) => (uint)StoredModel.state > 3 ? StoredModel.state : state;

    private void Propose(UiMenuModelState state, bool hierarchy, bool sound)
    {
        // Working on a clone keeps StoredModel at the last announced state if the menu makes no
        // change.
        var proposal = (UiMenuModel)StoredModel.CloneModel();
        proposal.state = state;
        if (sound) ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
        if (hierarchy) ActivityManager.UiMenuHierarchyProposedModelChange.Invoke(proposal);
        else ActivityManager.UiMenuProposedModelChange.Invoke(proposal);
    }

    public virtual void OnReceiveModelChange(UiMenuModel receivedModel)
    {
        if (receivedModel == null || receivedModel.identifier != StoredModel.identifier) return;
        ImplementTransition(ParseModelTransition(ParseCurrentModelStatus(receivedModel), ParseReceivedModelStatus(receivedModel)), receivedModel);
    }

    public virtual UiMenuModelState ParseCurrentModelStatus(UiMenuModel receivedModel) => StoredModel.state;

    public virtual UiMenuModelState ParseReceivedModelStatus(UiMenuModel receivedModel) => receivedModel.state;

    /// <summary>
    /// Stored Opened (1) and received Hidden (2) give HideMenu; equal states give MenuUnchanged.
    /// </summary>
    public virtual UiMenuTransition ParseModelTransition(UiMenuModelState currentModelStatus, UiMenuModelState receivedModelStatus) =>
        UiMenu.Lookup(currentModelStatus, receivedModelStatus);

    public virtual object? ImplementTransition(UiMenuTransition transitionToImplement, UiMenuModel receivedModel)
    {
        if (transitionToImplement != UiMenuTransition.MenuUnchanged)
        {
            // Other listeners receive the same announced instance, so the button keeps its own
            // clone.
            StoredModel = (UiMenuModel)receivedModel.CloneModel();
            // Only OpenMenu switches the graphic on; an unfocused menu shows as off, like a closed
            // one.
            if (toggleGraphics != null) toggleGraphics.modelStatusToVisualize = transitionToImplement == UiMenuTransition.OpenMenu;
        }
        toggleGraphics?.UpdateModelVisualization();
        return null;
    }
}
