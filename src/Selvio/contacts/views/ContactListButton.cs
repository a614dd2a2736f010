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
    /// <summary>
    /// The letter row this row turns into for a letter entry of the list (a model that carries only its
    /// beginning letter); the contact's own parts are hidden then.
    /// </summary>
    public ContactTextLetter? letterRow;

    /// <summary>Whether the row stands for a letter between the contacts, not for a contact.</summary>
    public bool IsLetter => contactStoredModel is { beginningLetter: not '\0' };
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
    public Func<bool> callUnderWay { get => Hook.Wired(_callUnderWay, nameof(ContactListButton)); set => _callUnderWay = value; }
    private Func<bool>? _callUnderWay;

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
            if (IsLetter) LoadLetter(position);
            else
            {
                ShowParts(letter: false);
                Load(position);
                ActivityManager.ModelStored.Invoke(contactStoredModel, Owner);
            }
        }
        if (Owner.ActiveInHierarchy) ActivityManager.ListElementEnabled.Invoke(Owner);
    }

    /// <summary>The name shown for a contact: last name and first name, or the first name alone.</summary>
    public static string DisplayName(ContactModel contact) =>
        string.IsNullOrWhiteSpace(contact.lastName) ? contact.firstName ?? "" : contact.lastName + " " + contact.firstName;

    /// <summary>The row as a letter row: only the letter shows, and the row takes no clicks.</summary>
    private void LoadLetter(int position)
    {
        contactIndex = position;
        ShowParts(letter: true);
        Owner.Name = "Letter " + contactStoredModel!.beginningLetter;
        letterRow!.Show(contactStoredModel.beginningLetter);
        letterRow.SetIndex(position - 1);
    }

    private void ShowParts(bool letter)
    {
        if (letterRow == null) return;
        foreach (var part in Owner.Children) part.SetActive(part == letterRow.Owner ? letter : !letter);
        // Not made non-interactable, which would draw the letter greyed as a disabled control: it takes no pointer.
        if (selectionButton?.Owner.GetComponent<Image>() is { } hit) hit.RaycastTarget = !letter;
    }

    private void Load(int position)
    {
        contactIndex = position;
        if (background != null) background.Enabled = position % 2 != 0;
        var name = DisplayName(contactStoredModel!);
        if (displayedNameLabel != null) new UserFacingText("{0}", name).DisplayText(displayedNameLabel);
        Owner.Name = name;
        RefreshActionIcon();
    }

    // One person stands in several rows (each recent call, and the groups): only the rows of the announced entry
    // itself, the same user at the same time, take it, so a click on one call does not rewrite the others.
    private void OnContactChange(ContactModel contact)
    {
        if (contactStoredModel == null || IsLetter || !Equals(contact.GetModelIdentifier(), contactStoredModel.GetModelIdentifier())
            || contact.timestamp != contactStoredModel.timestamp) return;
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
        if (c == null || IsLetter) return;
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
        if (IsLetter) return;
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
        if (c == null || IsLetter) return;
        c.state = c.state == ContactModelState.Selected ? ContactModelState.Unselected : ContactModelState.Selected;
        ActivityManager.ContactProposedModelChange.Invoke(c);
    }
}
