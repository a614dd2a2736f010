public partial class UiEventFieldnote
{
    /// <summary>
    /// Holds the component created last; OpenFieldnotes and CloseFieldnotes act on it.
    /// </summary>
    public static UiEventFieldnote? instance;

    protected override void OnCreate() => instance = this;

    public void AddNewNoteEvent() => Raise_UiEventAddNote();
}
