// Minimal stand-in: only the no-change value is fixed so far; the control adds its transitions.
public enum ImageFlashlightTransition
{
    None = 0,
}
