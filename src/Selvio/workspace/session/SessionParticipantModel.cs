/// <summary>One participant of the call, one model per device: who it is and whether its view is the shared one.</summary>
public class SessionParticipantModel : Model
{
    public long userId;

    /// <summary>0 while the participant has no device in the session.</summary>
    public long deviceId;

    public ContextStatus state = ContextStatus.none;
    public string firstName = "";
    public string lastName = "";
    public string description = "";

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContextStatus>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => userId;
    public override Model CloneModel() => Clone();
    public SessionParticipantModel Clone() => (SessionParticipantModel)MemberwiseClone();
}
