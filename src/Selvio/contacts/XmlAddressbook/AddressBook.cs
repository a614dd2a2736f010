namespace XmlAddressbook;

/// <summary>The server's address book: its group lists.</summary>
public class AddressBook
{
    public Groups? Groups;
}

/// <summary>The shared and private group lists, and the SIM-contact groups where a reader fills them.</summary>
public class Groups
{
    public PrivateGroups? SharedGroups, PrivateGroups, simContacts;
}

public class PrivateGroups
{
    public List<Group> Group = new();
}

public class Group
{
    public List<ContactModel> User = new();
    public string? GroupName;
}
