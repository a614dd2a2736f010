/// <summary>
/// The numeric value is the index ContextInteractionModel reports as its current state.
/// </summary>
public enum ContextInteractionState
{
    Inactive = 0,
    Controlling = 1,
    Guiding = 2,
    Hidden = 3,
}
