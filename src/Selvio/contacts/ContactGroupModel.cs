// Minimal stand-in until the contacts subsystem lands.
public class ContactGroupModel : Model
{
    public ContactGroupModelState state;
    public string contactGroupName = "";
    public List<ContactModel> contacts = new();

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContactGroupModelState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => string.IsNullOrEmpty(contactGroupName) ? null : contactGroupName;

    public override Model CloneModel()
    {
        var copy = (ContactGroupModel)MemberwiseClone();
        copy.contacts = new List<ContactModel>(contacts);
        return copy;
    }
}
