public class NotebookMetadata
{
    public string? name;
    public string? description;
    public string? caseId;
    public string? equipmentId;
    public string? location;
    public GPSCoordinates? gpsCoordinates;

    /// <summary>The device's zone when the notebook was made.</summary>
    public SimpleTimeZone? timeZone;

    public string? clientsideCreatedAt;

    /// <summary>Never fails: text that does not parse, or parses to nothing, gives a new empty record.</summary>
    public static NotebookMetadata ConvertFromJsonToNotebookMetadata(string? note_JsonText) =>
        MetadataJson.TryDeserialize<NotebookMetadata>(note_JsonText) ?? new NotebookMetadata();
}
