using XmlAddressbook;

/// <summary>
/// The RealWear behaviour, switched on by its plug-in: it opens the voice-command dictionary and, with
/// quick contacts, collects the contacts of the address books announced and offers to call one of them.
/// </summary>
public sealed class RealWear : SelvioBehaviour
{
    /// <summary>True until a RealWear behaviour is enabled; while true no word is registered.</summary>
    public static bool disabled = true;

    public bool enableQuickContacts;
    public List<ContactModel> contacts = new();
    public ContactModel? contact;
    private bool _listening;

    protected override void OnActivate()
    {
        VoiceCommand.commandsDict.Clear();
        disabled = false;
        if (enableQuickContacts && !_listening)
        {
            CoreEventUpdateContactsClass.coreEventUpdateContacts += OnAddressBook;
            _listening = true;
        }
    }

    protected override void OnDeactivate()
    {
        if (!_listening) return;
        CoreEventUpdateContactsClass.coreEventUpdateContacts -= OnAddressBook;
        _listening = false;
    }

    /// <summary>Shared groups, then SIM-contact groups, then private ones; each contact once, by its id.</summary>
    public void OnAddressBook(AddressBook book)
    {
        var groups = book.Groups;
        foreach (var list in new[] { groups?.SharedGroups, groups?.simContacts, groups?.PrivateGroups })
        {
            if (list?.Group == null) continue;
            foreach (var group in list.Group)
            {
                if (group?.User == null) continue;
                foreach (var user in group.User)
                    if (user != null && !contacts.Exists(c => c.id == user.id)) contacts.Add(user);
            }
        }
    }

    /// <summary>Offers a call to <paramref name="offered"/>: the prompter asks, a yes starts the call.</summary>
    public void Call(ContactModel offered)
    {
        contact = offered;
        CoreEventPrompterClass.CallCoreEventPrompter(2, new UserFacingText("Call"),
            new UserFacingText("Call to {0} {1}", offered.firstName ?? "", offered.lastName ?? ""));
        UiEventPrompterClass.uiEventPrompter -= OnPrompterAnswer;
        UiEventPrompterClass.uiEventPrompter += OnPrompterAnswer;
    }

    private void OnPrompterAnswer(int requestId, bool accepted)
    {
        UiEventPrompterClass.uiEventPrompter -= OnPrompterAnswer;
        if (accepted && contact != null) UiEventCallClass.uiEventCall?.Invoke(contact);
        CoreEventPrompterClass.CallCoreEventPrompter(0, null, null);
    }

    protected override void OnDestroyed()
    {
        UiEventPrompterClass.uiEventPrompter -= OnPrompterAnswer;
        OnDeactivate();
    }
}
