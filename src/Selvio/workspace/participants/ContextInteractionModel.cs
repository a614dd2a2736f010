/// <summary>How the user interacts with a shared screen: controlling it, guiding with annotations, or neither.</summary>
public class ContextInteractionModel : Model
{
    public ContextInteractionState state = ContextInteractionState.Inactive;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContextInteractionState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => this;
    public override Model CloneModel() => (ContextInteractionModel)MemberwiseClone();
}
