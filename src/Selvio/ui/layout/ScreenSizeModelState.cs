/// <summary>
/// Classes of aspect ratio that ScreenSizeListener.StateOf splits at 0.5, 1 and 2.
/// </summary>
public enum ScreenSizeModelState
{
    Portrait = 0,
    Landscape = 1,
    TightPortrait = 2,
    TightLandscape = 3,
}
