namespace QOV;

/// <summary>A notebook as it travels to and from the notes service and into the report.</summary>
public class Notebook : NotebookBase
{
    public List<Note>? notes { get; set; }

    public Notebook() { }

    /// <summary>Copies the stored values as they are; the metadata keeps whatever form the row holds.</summary>
    public Notebook(ClientNotebook row)
    {
        notebookId = row.notebookId;
        createdAt = row.createdAt;
        updatedAt = row.updatedAt;
        metadata = row.metadata;
    }
}
