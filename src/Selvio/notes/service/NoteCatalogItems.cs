/// <summary>The notes of one notebook as three parallel lists: entry i of each describes the same note.</summary>
public class NoteCatalogItems
{
    public long notebookId;
    public List<long>? noteid;
    public List<long>? createdat;
    public List<long>? updatedat;

    /// <summary>Removes entry <paramref name="index"/> from all three lists, so they stay parallel.</summary>
    public void RemoveAt(int index)
    {
        noteid?.RemoveAt(index);
        createdat?.RemoveAt(index);
        updatedat?.RemoveAt(index);
    }
}
