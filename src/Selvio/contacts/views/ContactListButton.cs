using Engine;
using Engine.Rendering;
using Engine.UI;
using QOV.Activities;
using XmlAddressbook;

/// <summary>
/// One contact row: the display name, the description (or what the action does), the last call's event icon,
/// and the action button that calls, adds to the call, invites or shows removal. A click on the row selects it.
/// </summary>
public class ContactListButton : ChannelFollower, ActivityManager.IInitialize
{
    public Label? displayedNameLabel;
    public Label? descriptionLabel;
    /// <summary>The action's tooltip, which carries the row number.</summary>
    public Label? eventIconToolipText;
    public Image? eventIcon;
    public SceneObject? selectionObject;
    public Sprite? inviteIconOFF, inviteIconON, callIconOFF, callIconON, addIconOFF, addIconON, removeIconOFF, removeIconON;
    public Image? buttonIconOFF, buttonIconON;
    public Image? background;
    /// <summary>The action button and the row's own button (a click on the row selects it); bound when the row is made.</summary>
    public Button? actionButton, selectionButton;
    public Color invitePendingButtonColor = Color8(0, 255, 0);
    // The names' colours are light enough to read on the rows' dark stripes (4.5:1 and more on the plain row).
    public Color inviteButtonColor = Color8(128, 128, 128), inviteTextColor = Color8(200, 200, 200);
    public Color removeButtonColor = Color8(255, 0, 0), removeTextColor = Color8(255, 168, 168);
    public Color callButtonColor = Color8(0, 168, 237);
    public Color callTextColor = Color8(168, 226, 255);
    public ContactModel? contactStoredModel;
    public int contactIndex;
    public List<ContactButtonEventGraphics> contactEventButtonGraphicsList = new();
    /// <summary>Whether a call is set up or runs now (the current workspace session is outgoing or ongoing).</summary>
    public Func<bool> callUnderWay = () => Selvio.wsSesMngr is { currentSession.sessiontype: SessionType.ongoing or SessionType.outgoing } manager
        && !manager.IsDefaultSession();

    private static Color Color8(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (!SubscribeOnce()) return;
        if (actionButton != null) actionButton.Clicked += OnActionClick;
        if (selectionButton != null) selectionButton.Clicked += OnSelectionClick;
    }

    protected override void Listen(bool on)
    {
        ActivityManager.NewModelInstance.Listen(OnNewModelInstance, on);
        ActivityManager.ContactModelChange.Listen(OnContactChange, on);
        ActivityManager.CallStateChanged.Listen(OnCallStateChanged, on);
    }

    protected override void OnActivate()
    {
        if (!string.IsNullOrEmpty(contactStoredModel?.id)) ActivityManager.ListElementEnabled.Invoke(Owner);
    }

    private void OnNewModelInstance(Model model, SceneObject item, int position)
    {
        if (model?.GetType() == typeof(ContactModel) && item == Owner)
        {
            contactStoredModel = (ContactModel)model.CloneModel();
            Load(position);
            ActivityManager.ModelStored.Invoke(contactStoredModel, Owner);
        }
        if (Owner.ActiveInHierarchy) ActivityManager.ListElementEnabled.Invoke(Owner);
    }

    /// <summary>The name shown for a contact: last name and first name, or the first name alone.</summary>
    public static string DisplayName(ContactModel contact) =>
        string.IsNullOrWhiteSpace(contact.lastName) ? contact.firstName ?? "" : contact.lastName + " " + contact.firstName;

    private void Load(int position)
    {
        contactIndex = position;
        if (background != null) background.Enabled = position % 2 != 0;
        var name = DisplayName(contactStoredModel!);
        if (displayedNameLabel != null) new UserFacingText("{0}", name).DisplayText(displayedNameLabel);
        Owner.Name = name;
        RefreshActionIcon();
    }

    private void OnContactChange(ContactModel contact)
    {
        if (contactStoredModel == null || !Equals(contact.GetModelIdentifier(), contactStoredModel.GetModelIdentifier())) return;
        contactStoredModel = (ContactModel)contact.CloneModel();
        ActivityManager.ModelStored.Invoke(contactStoredModel, Owner);
        RefreshActionIcon();
    }

    private void OnCallStateChanged(bool _) => RefreshActionIcon();

    private static bool IsServiceText(string text) => Localizer.instance?.Knows(UserFacingText.IdentifierOf(text)) == true;

    /// <summary>The action button, tooltip, colours and description for the contact's action.</summary>
    public void RefreshActionIcon()
    {
        var c = contactStoredModel;
        if (c == null) return;
        selectionObject?.SetActive(c.state == ContactModelState.Selected);
        var described = !string.IsNullOrEmpty(c.description);
        Sprite? off, on;
        string tooltip, fallback;
        Color text, icon;
        switch (c.contactAction)
        {
            case ContactAction.remove:
                (off, on, tooltip, fallback, text, icon) = (removeIconOFF, removeIconON, "Remove {0}", "Remove from this call", removeTextColor, described ? invitePendingButtonColor : removeButtonColor);
                break;
            case ContactAction.invite:
                (off, on, tooltip, fallback, text, icon) = (inviteIconOFF, inviteIconON, "Invite {0}", "Invite this user", inviteTextColor, described ? invitePendingButtonColor : inviteButtonColor);
                break;
            default:
                if (callUnderWay())
                {
                    c.contactAction = ContactAction.add;
                    (off, on, tooltip, fallback) = (addIconOFF, addIconON, "Add {0}", "Add to this call");
                }
                else
                {
                    c.contactAction = ContactAction.call;
                    (off, on, tooltip, fallback) = (callIconOFF, callIconON, "Call {0}", "Call to this user");
                }
                (text, icon) = (callTextColor, callButtonColor);
                break;
        }
        if (buttonIconOFF != null) (buttonIconOFF.Sprite, buttonIconOFF.Color) = (off ?? buttonIconOFF.Sprite, icon);
        if (buttonIconON != null) buttonIconON.Sprite = on ?? buttonIconON.Sprite;
        if (eventIconToolipText != null) new UserFacingText(tooltip, contactIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)).DisplayText(eventIconToolipText);
        if (displayedNameLabel != null) displayedNameLabel.Color = text;
        if (descriptionLabel != null)
            // The history's descriptions ("Missed call") are the service's own texts: translated where the table has them.
            // Any other description is the person's own and stands as it is.
            (!described ? new UserFacingText(fallback) : IsServiceText(c.description!) ? new UserFacingText(c.description!) : new UserFacingText("{0}", c.description!)).DisplayText(descriptionLabel);
        var look = contactEventButtonGraphicsList.FirstOrDefault(g => g.contactEventStatus == c.contactEventStatus);
        if (look != null && eventIcon != null)
        {
            eventIcon.Sprite = look.icon ?? eventIcon.Sprite;
            eventIcon.Color = look.color;
        }
    }

    /// <summary>The action button: calls or adds the contact (and closes the menus), or invites it.</summary>
    public void OnActionClick()
    {
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
        var c = contactStoredModel;
        if (c == null) return;
        switch (c.contactAction)
        {
            case ContactAction.call or ContactAction.add:
                ActivityManager.AddContactToCall.Invoke(c);
                ActivityManager.CloseToggleGroup.Invoke(null, WorkflowButton.FirstLevel);
                ActivityManager.ShowMainUi.Invoke(true);
                break;
            case ContactAction.invite:
                ActivityManager.InviteContactToSelvio.Invoke(c);
                ActivityManager.CloseToggleGroup.Invoke(null, WorkflowButton.FirstLevel);
                break;
        }
    }

    public void OnSelectionClick()
    {
        var c = contactStoredModel;
        if (c == null) return;
        c.state = c.state == ContactModelState.Selected ? ContactModelState.Unselected : ContactModelState.Selected;
        ActivityManager.ContactProposedModelChange.Invoke(c);
    }
}
