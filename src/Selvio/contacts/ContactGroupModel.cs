using XmlAddressbook;

/// <summary>One contact group as the group tabs and the contact browser show and select it.</summary>
public class ContactGroupModel : Model, ICloneable
{
    public ContactGroupModelState state;
    public string contactGroupName = "";
    public List<ContactModel> contacts = new();
    public GroupType groupType;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContactGroupModelState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => string.IsNullOrEmpty(contactGroupName) ? null : contactGroupName;

    /// <summary>A copy with a list of its own that holds the same contacts.</summary>
    public override Model CloneModel()
    {
        var copy = (ContactGroupModel)MemberwiseClone();
        copy.contacts = new List<ContactModel>(contacts);
        return copy;
    }

    /// <summary>A field-by-field copy that shares the contact list.</summary>
    public object Clone() => MemberwiseClone();
}
