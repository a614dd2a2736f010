/// <summary>A request naming items by server id (of notebooks, or of the notes of one notebook).</summary>
public class LongIdPayload : BinaryJsonBase
{
    public long notebookId;
    public long[]? idList;
}
