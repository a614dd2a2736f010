/// <summary>Query row of the version check.</summary>
public class UpdateNoteContentResult
{
    public int clientNotecontentId { get; set; }
    public string? metadata_data { get; set; }
}
