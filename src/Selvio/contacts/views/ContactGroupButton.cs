using Engine;
using Engine.UI;
using QOV.Activities;
using XmlAddressbook;

/// <summary>
/// One group tab: shows its group's name ("Import" for the import group) and whether it is selected, and
/// proposes selecting or deselecting it on a click; the import tab uploads the device's address book instead.
/// </summary>
public class ContactGroupButton : Behaviour, ActivityManager.IInitialize
{
    public Label? groupNameText;
    /// <summary>The tab's face, in the selected colour while its group is selected.</summary>
    public Image? background;
    public Color onColor = UiShell.Accent, offColor = new(0.22f, 0.25f, 0.31f);
    public ContactGroupModel? storedModel;
    /// <summary>The tab's button and its press trigger; bound when the tab is made.</summary>
    public Button? button;
    public EventTrigger? pressTrigger;
    private bool _listening, _initialized;

    protected override void OnCreate() => Initialize();

    /// <summary>Also run by the list view for a tab built under a hidden screen, so that it hears its group.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (button != null) button.Clicked += OnButtonClick;
        if (pressTrigger != null) pressTrigger.PointerDown += _ => OnButtonDown();
        ActivityManager.NewModelInstance.AddListener(OnNewModelInstance);
    }

    protected override void OnDestroyed()
    {
        if (!_initialized) return;
        ActivityManager.NewModelInstance.RemoveListener(OnNewModelInstance);
        if (_listening) ActivityManager.ContactGroupModelChange.RemoveListener(OnGroupChange);
    }

    private void OnNewModelInstance(Model model, SceneObject item, int position)
    {
        if (model?.GetType() != typeof(ContactGroupModel) || item != Owner) return;
        storedModel = (ContactGroupModel)model.CloneModel();
        UpdateGraphics();
        if (_listening) return;
        _listening = true;
        ActivityManager.ContactGroupModelChange.AddListener(OnGroupChange);
    }

    private void OnGroupChange(ContactGroupModel group)
    {
        if (storedModel == null || !Equals(group.GetModelIdentifier(), storedModel.GetModelIdentifier())) return;
        storedModel = (ContactGroupModel)group.CloneModel();
        UpdateGraphics();
    }

    public void UpdateGraphics()
    {
        if (storedModel == null) return;
        var name = storedModel.groupType == GroupType.emptysimcard ? "Import" : storedModel.contactGroupName;
        if (groupNameText != null) new UserFacingText(name).DisplayText(groupNameText);
        Owner.Name = "Group " + storedModel.contactGroupName;
        if (background != null) background.Color = storedModel.state == ContactGroupModelState.Selected ? onColor : offColor;
    }

    public void OnButtonDown() => ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);

    public void OnButtonClick()
    {
        if (storedModel == null) return;
        if (storedModel.groupType == GroupType.emptysimcard)
        {
            ContactsManager.instance?.UpdateLocalAddressBook(true);
            return;
        }
        var proposal = (ContactGroupModel)storedModel.CloneModel();
        proposal.state = storedModel.state == ContactGroupModelState.Selected ? ContactGroupModelState.Unselected : ContactGroupModelState.Selected;
        ActivityManager.ContactGroupProposedModelChange.Invoke(proposal);
    }
}
