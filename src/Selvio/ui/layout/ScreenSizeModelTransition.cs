/// <summary>
/// Names the changes between screen layout states, zero meaning no change.
/// </summary>
public enum ScreenSizeModelTransition
{
    Unchanged = 0,
    OrientationChangedToPortrait = 1,
    OrientationChangedToTightPortrait = 2,
    OrientationChangedToLandscape = 3,
    OrientationChangedTotightLandscape = 4,
}
