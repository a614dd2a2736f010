// Minimal stand-in until the workspace lands: a participant of the call, identified by its user id.
public class SessionParticipantModel : Model
{
    public ContextStatus state = ContextStatus.none;
    public long userId;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContextStatus>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => userId;
    public override Model CloneModel() => (SessionParticipantModel)MemberwiseClone();
}
