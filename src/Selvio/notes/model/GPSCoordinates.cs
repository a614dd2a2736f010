/// <summary>
/// Holds a position inside note and notebook metadata JSON; coordinates missing there read as 0.
/// </summary>
public class GPSCoordinates
{
    public double latitude;
    public double longitude;
    public double height;
}
