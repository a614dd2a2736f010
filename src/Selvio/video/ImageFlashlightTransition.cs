/// <summary>
/// Steps that ImageFlashlightControl derives from a proposal; None writes no state.
/// </summary>
public enum ImageFlashlightTransition
{
    None = 0,
    SetFlashlightOff = 1,
    SetFlashlightHalf = 2,
    SetFlashlightFull = 3,
}
