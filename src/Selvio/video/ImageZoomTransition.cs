/// <summary>
/// Zoom steps numbered state plus one; None leaves zoomFactor alone.
/// </summary>
public enum ImageZoomTransition
{
    None = 0,
    SetZoom1X = 1,
    SetZoom2X = 2,
    SetZoom4X = 3,
    SetZoom8X = 4,
}
