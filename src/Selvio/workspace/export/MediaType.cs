/// <summary>The kinds of media export.</summary>
public enum MediaType
{
    Video = 0,
    Image = 1,
    Fieldnote = 2,
    Notebook = 3,
    Call = 4,
    Network = 5,
}
