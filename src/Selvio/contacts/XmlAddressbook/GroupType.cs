namespace XmlAddressbook;

/// <summary>The kind of a contact group (the "groupType" attribute).</summary>
public enum GroupType
{
    history = 0,
    me = 1,
    mycontacts = 2,
    corporate = 3,
    simcard = 4,
    emptysimcard = 5,
    search = 6,
}
