/// <summary>Query row of the version check.</summary>
public class UpdateContentMediaResult
{
    public int clientContentMediaId { get; set; }
    public byte[]? notemedia_data { get; set; }
}
