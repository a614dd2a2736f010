/// <summary>The least canvas group of the entry forms: whether the form takes input.</summary>
public sealed class EntryCanvasGroup
{
    public bool interactable = true;
}
