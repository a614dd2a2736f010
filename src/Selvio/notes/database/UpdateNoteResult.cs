/// <summary>Query row of the version check.</summary>
public class UpdateNoteResult
{
    public int clientNoteId { get; set; }
    public string? metadata { get; set; }
}
