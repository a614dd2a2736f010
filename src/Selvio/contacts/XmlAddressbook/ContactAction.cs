namespace XmlAddressbook;

/// <summary>The action the address book offers for a user (the "status" attribute).</summary>
public enum ContactAction
{
    call = 0,
    invite = 1,
    invited = 2,
    reinvite = 3,
    remove = 4,
    add = 5,
}
