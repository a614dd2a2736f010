// Minimal stand-in: only the state the annotation tools propose is fixed so far.
public enum ContextInteractionState
{
    Guiding = 2,
}
