using Engine;
using QOV.Activities;

/// <summary>
/// The handlers of the workflow menu: call, browse notes, create a note, settings and plain use. Each closes
/// the first-level menus, folds the workflow menu through its button and starts the chosen activity. A call
/// with no contacts to choose from opens the keypad for a call by phone number.
/// </summary>
public sealed class WorkflowButton : Behaviour
{
    public const string FirstLevel = "FirstLevel";
    public UiMenuButton? workflowMenuButton;
    public List<ContactGroupModel> ContactGroupModels = new();
    private bool _subscribed;

    protected override void OnActivate()
    {
        if (_subscribed) return;
        _subscribed = true;
        ActivityManager.NewModelList.AddListener(StoreContacts);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) ActivityManager.NewModelList.RemoveListener(StoreContacts);
    }

    public void StoreContacts(List<Model> list, SceneObject? target)
    {
        if (list is not { Count: > 0 } || list[0].GetType() != typeof(ContactGroupModel)) return;
        ContactGroupModels = list.OfType<ContactGroupModel>().ToList();
    }

    public void OnCallWorkflowClick()
    {
        ActivityManager.CloseToggleGroup.Invoke(null, FirstLevel);
        var all = ContactGroupModels.FirstOrDefault(g => g.GetModelIdentifier() as string == "All")?.CloneModel() as ContactGroupModel;
        if (all is not { contacts.Count: > 0 })
        {
            ActivityManager.ShowMainUi.Invoke(true);
            CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
            return;
        }
        workflowMenuButton?.OnClick_ChangeMenuHierarchyStatus();
        all.state = ContactGroupModelState.Selected;
        ActivityManager.ContactGroupProposedModelChange.Invoke(all);
    }

    public void OnBrowseNotesClick()
    {
        ActivityManager.CloseToggleGroup.Invoke(null, FirstLevel);
        workflowMenuButton?.OnClick_ChangeMenuHierarchyStatus();
        UiEventFieldnote.OpenFieldnotes();
    }

    public void OnCreateNoteClick()
    {
        ActivityManager.CloseToggleGroup.Invoke(null, FirstLevel);
        workflowMenuButton?.OnClick_ChangeMenuHierarchyStatus();
        ActivityManager.StartDefaultCamera.Invoke();
    }

    public void OnUseSelvioClick() => workflowMenuButton?.OnClick_ChangeMenuHierarchyStatus();

    public void OnSettingsClick()
    {
        ActivityManager.CloseToggleGroup.Invoke(null, FirstLevel);
        if (workflowMenuButton == null) return;
        workflowMenuButton.OnClick_ChangeMenuHierarchyStatus();
        ActivityManager.ShowSettingsUi.Invoke(true);
    }
}
