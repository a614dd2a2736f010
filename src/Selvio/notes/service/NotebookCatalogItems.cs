/// <summary>Three parallel lists: entry i of each describes the same notebook.</summary>
public class NotebookCatalogItems
{
    public List<long>? notebookid;
    public List<long>? createdat;
    public List<long>? updatedat;

    /// <summary>Removes entry <paramref name="index"/> from all three lists, so they stay parallel.</summary>
    public void RemoveAt(int index)
    {
        notebookid?.RemoveAt(index);
        createdat?.RemoveAt(index);
        updatedat?.RemoveAt(index);
    }
}
