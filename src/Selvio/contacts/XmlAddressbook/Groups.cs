namespace XmlAddressbook;

/// <summary>The group lists of an address book; the SIM-card list is never filled by the reader.</summary>
public class Groups
{
    public PrivateGroups? SharedGroups;
    public PrivateGroups? PrivateGroups;
    public PrivateGroups? simContacts;
}
