using QOV;

/// <summary>Notes service message carrying notebooks.</summary>
public class NotebookPayload : BinaryJsonBase
{
    public List<Notebook>? notebooks = new();
}
