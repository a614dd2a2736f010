/// <summary>The least button of the entry forms: only whether it can be pressed.</summary>
public sealed class EntryButton
{
    public bool interactable = true;
}
