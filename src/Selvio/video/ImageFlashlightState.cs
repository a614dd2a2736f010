/// <summary>
/// Torch levels with gaps between values, so transitions are matched by name.
/// </summary>
public enum ImageFlashlightState
{
    flashlightOff = 0,
    flashlightHalf = 50,
    flashlightFull = 100,
}
