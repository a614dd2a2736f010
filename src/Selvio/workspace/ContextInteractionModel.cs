// Minimal stand-in until the workspace lands.
public class ContextInteractionModel : Model
{
    public ContextInteractionState state;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContextInteractionState>();
    public override int GetCurrentStateIndex() => (int)state;
    /// <summary>
    /// The instance itself is the identifier, so a clone reports itself, not the model it was
    /// copied from.
    /// </summary>
    public override object? GetModelIdentifier() => this;
    public override Model CloneModel() => (ContextInteractionModel)MemberwiseClone();
}
