// Minimal stand-in until the workspace lands: a participant of the call, identified by its user id.
public class SessionParticipantModel : Model
{
    public long userId;
    public long deviceId;
    public ContextStatus state = ContextStatus.none;
    public string firstName = "";
    public string lastName = "";
    public string description = "";

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContextStatus>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => userId;
    public override Model CloneModel() => (SessionParticipantModel)MemberwiseClone();
}
