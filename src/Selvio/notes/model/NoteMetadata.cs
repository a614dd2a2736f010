public class NoteMetadata
{
    public string? name;
    public string? description;
    public string? location;
    public GPSCoordinates? gpsCoordinates;

    /// <summary>The device's zone when the note was made; the report prints the note's time in it.</summary>
    public SimpleTimeZone? timeZone;

    public string? clientsideCreatedAt;
}
