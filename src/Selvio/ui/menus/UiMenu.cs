using Engine;
using QOV.Activities;

/// <summary>
/// A menu, panel or bar that opens and closes. It changes its model only through the activity channels:
/// anybody proposes a clone of its model with the wanted state, the menu takes the transition from a fixed
/// table, stores the state, raises ModelStored (tweens follow it), announces a clone, closes the other
/// members of its toggle groups and carries its children along (hidden with it, back when it opens). Its
/// occluders push it into Unfocused while one of them is open. Everything is synchronous and nested.
/// </summary>
public class UiMenu : Behaviour, IModelReceiver<UiMenuModel, UiMenuModelState, UiMenuTransition>, ActivityManager.IInitialize
{
    public UiMenuModel uiMenuModel = new();
    public bool hasRunAwake;

    /// <summary>Own table: row the current state, column the proposed one.</summary>
    private static readonly UiMenuTransition[,] OwnTable =
    {
        { UiMenuTransition.MenuUnchanged, UiMenuTransition.OpenMenu, UiMenuTransition.HideMenu, UiMenuTransition.UnfocusMenu },
        { UiMenuTransition.CloseMenu, UiMenuTransition.MenuUnchanged, UiMenuTransition.HideMenu, UiMenuTransition.UnfocusMenu },
        { UiMenuTransition.CloseMenu, UiMenuTransition.OpenMenu, UiMenuTransition.MenuUnchanged, UiMenuTransition.UnfocusMenu },
        { UiMenuTransition.CloseMenu, UiMenuTransition.OpenMenu, UiMenuTransition.HideMenu, UiMenuTransition.MenuUnchanged },
    };

    /// <summary>The live state.</summary>
    public UiMenuModelState State => uiMenuModel.state;

    protected override void OnActivate() => Initialize();

    public virtual void Initialize()
    {
        if (hasRunAwake) return;
        hasRunAwake = true;
        ActivityManager.UiMenuProposedModelChange.AddListener(OnReceiveModelChange);
        ActivityManager.UiMenuModelChange.AddListener(OnReceiveModelChangeAnnounce);
        ActivityManager.UiMenuHierarchyProposedModelChange.AddListener(OnReceiveHierarchyModelChange);
        ActivityManager.CloseToggleGroup.AddListener(CloseToggleGroup);
        uiMenuModel.identifier = this;
    }

    protected override void OnDestroyed()
    {
        if (!hasRunAwake) return;
        ActivityManager.UiMenuProposedModelChange.RemoveListener(OnReceiveModelChange);
        ActivityManager.UiMenuModelChange.RemoveListener(OnReceiveModelChangeAnnounce);
        ActivityManager.UiMenuHierarchyProposedModelChange.RemoveListener(OnReceiveHierarchyModelChange);
        ActivityManager.CloseToggleGroup.RemoveListener(CloseToggleGroup);
    }

    public virtual void OnReceiveModelChange(UiMenuModel receivedModel)
    {
        if (receivedModel?.identifier != this) return;
        ImplementTransition(ParseModelTransition(ParseCurrentModelStatus(receivedModel), ParseReceivedModelStatus(receivedModel)), receivedModel);
    }

    public virtual void OnReceiveHierarchyModelChange(UiMenuModel receivedModel)
    {
        if (receivedModel == null) return;
        if (receivedModel.identifier == this)
        {
            OnReceiveModelChange(receivedModel);
            return;
        }
        if (receivedModel.identifier != null && uiMenuModel.childrenMenus.Contains(receivedModel.identifier))
            ImplementTransitionFromChildren(ParseChildrenModelTransition(uiMenuModel.state, receivedModel.state));
    }

    public virtual void OnReceiveModelChangeAnnounce(UiMenuModel announcedModel)
    {
        if (announcedModel?.identifier == null || !uiMenuModel.occludingMenus.Contains(announcedModel.identifier)) return;
        ImplementTransition(ParseOcclusionModelTransition(uiMenuModel.state, announcedModel.state), announcedModel);
    }

    public virtual void CloseToggleGroup(UiMenu? requester, string toggleGroupName)
    {
        if (requester == this || !uiMenuModel.toggleGroups.Contains(toggleGroupName)) return;
        ActivityManager.UiMenuProposedModelChange.Invoke(Proposal(UiMenuModelState.Closed));
    }

    public virtual UiMenuModelState ParseCurrentModelStatus(UiMenuModel receivedModel) => uiMenuModel.state;

    public virtual UiMenuModelState ParseReceivedModelStatus(UiMenuModel receivedModel) => receivedModel.state;

    public virtual UiMenuTransition ParseModelTransition(UiMenuModelState currentModelStatus, UiMenuModelState receivedModelStatus) =>
        Lookup(currentModelStatus, receivedModelStatus);

    /// <summary>The own table, shared with the menu buttons; states outside 0..3 give no change.</summary>
    public static UiMenuTransition Lookup(UiMenuModelState current, UiMenuModelState proposed) =>
        (uint)current > 3 || (uint)proposed > 3 ? UiMenuTransition.MenuUnchanged : OwnTable[(int)current, (int)proposed];

    /// <summary>A child asking for Opened opens its parent; nothing else concerns the parent.</summary>
    public virtual UiMenuTransition ParseChildrenModelTransition(UiMenuModelState parentState, UiMenuModelState childState) =>
        childState == UiMenuModelState.Opened ? UiMenuTransition.OpenMenu : UiMenuTransition.MenuUnchanged;

    /// <summary>How an occluder's announcement moves this menu; "any open" looks at every occluder's live state.</summary>
    public virtual UiMenuTransition ParseOcclusionModelTransition(UiMenuModelState ownState, UiMenuModelState announcedState)
    {
        switch (ownState)
        {
            case UiMenuModelState.Opened when announcedState == UiMenuModelState.Opened:
                return UiMenuTransition.UnfocusMenu;
            case UiMenuModelState.Hidden when announcedState == UiMenuModelState.Opened:
                return AnyOccluderOpen() ? UiMenuTransition.UnfocusMenu : UiMenuTransition.MenuUnchanged;
            case UiMenuModelState.Unfocused when announcedState is UiMenuModelState.Closed or UiMenuModelState.Hidden or UiMenuModelState.Unfocused:
                return AnyOccluderOpen() ? UiMenuTransition.MenuUnchanged : UiMenuTransition.OpenMenu;
            default:
                return UiMenuTransition.MenuUnchanged;
        }
    }

    private bool AnyOccluderOpen()
    {
        foreach (var menu in uiMenuModel.occludingMenus)
            if (menu != null && menu.uiMenuModel.state == UiMenuModelState.Opened) return true;
        return false;
    }

    public virtual object? ImplementTransition(UiMenuTransition transitionToImplement, UiMenuModel receivedModel)
    {
        switch (transitionToImplement)
        {
            case UiMenuTransition.OpenMenu:
                ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Swoosh);
                uiMenuModel.state = UiMenuModelState.Opened;
                break;
            case UiMenuTransition.CloseMenu: uiMenuModel.state = UiMenuModelState.Closed; break;
            case UiMenuTransition.HideMenu: uiMenuModel.state = UiMenuModelState.Hidden; break;
            case UiMenuTransition.UnfocusMenu: uiMenuModel.state = UiMenuModelState.Unfocused; break;
        }
        ActivityManager.ModelStored.Invoke(uiMenuModel, Owner);
        if (transitionToImplement != UiMenuTransition.MenuUnchanged)
            ActivityManager.UiMenuModelChange.Invoke((UiMenuModel)uiMenuModel.CloneModel());
        if (transitionToImplement == UiMenuTransition.OpenMenu)
            foreach (var group in uiMenuModel.toggleGroups.ToArray())
                ActivityManager.CloseToggleGroup.Invoke(this, group);
        TransitionChildren(transitionToImplement);
        return null;
    }

    /// <summary>Opening brings back the hidden children; any other change hides the open ones.</summary>
    private void TransitionChildren(UiMenuTransition transition)
    {
        if (transition == UiMenuTransition.MenuUnchanged) return;
        var (from, to) = transition == UiMenuTransition.OpenMenu
            ? (UiMenuModelState.Hidden, UiMenuModelState.Opened)
            : (UiMenuModelState.Opened, UiMenuModelState.Hidden);
        foreach (var child in uiMenuModel.childrenMenus.ToArray())
            if (child != null && child.uiMenuModel.state == from)
                ActivityManager.UiMenuProposedModelChange.Invoke(child.Proposal(to));
    }

    private void ImplementTransitionFromChildren(UiMenuTransition transition)
    {
        if (transition == UiMenuTransition.OpenMenu)
            ActivityManager.UiMenuHierarchyProposedModelChange.Invoke(Proposal(UiMenuModelState.Opened));
    }

    /// <summary>A clone of the live model carrying <paramref name="state"/>.</summary>
    public UiMenuModel Proposal(UiMenuModelState state)
    {
        var proposal = (UiMenuModel)uiMenuModel.CloneModel();
        proposal.state = state;
        return proposal;
    }
}
