// Minimal stand-in until the contacts subsystem lands: the fields the channels and the call button use.
public class ContactModel : Model
{
    public ContactModelState state;
    public ContactAction contactAction;
    /// <summary>The contact's user id as decimal text.</summary>
    public string id = "";
    public string firstName = "";
    public string lastName = "";

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContactModelState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => id;
    public override Model CloneModel() => (ContactModel)MemberwiseClone();
}
