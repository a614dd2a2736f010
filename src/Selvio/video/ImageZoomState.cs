/// <summary>
/// Zoom levels by position, not factor: zoom8X is 3.
/// </summary>
public enum ImageZoomState
{
    zoom1X = 0,
    zoom2X = 1,
    zoom4X = 2,
    zoom8X = 3,
}
