using System.Numerics;
using Engine;

/// <summary>
/// The notes screen's root: opening it loads the notebook list; it switches the note staging panel and the
/// note list panel, whose contents the note side fills.
/// </summary>
public sealed class FieldNotesController : Behaviour
{
    public static readonly string[] networkStatusPrompts =
        ["Loading Notebook...", "Loading Notes...", "Loading Finished", "Loading Failed!", "Network error!"];

    public SceneObject? noteStagingPanel, noteScrollerPanel;
    public NoteStagingController? noteStagingController;
    public ContentController? contentController;
    public FieldnotesNotebookController? fieldnotesNotebookController;
    public NotebookBrowserContentController? notebookBrowserContentController;

    /// <summary>The running load, so opening the screen twice does not load twice at once.</summary>
    public Routine? loading;

    public void Load()
    {
        if (fieldnotesNotebookController == null) return;
        if (loading is { IsDone: false }) return;
        loading = StartRoutine(fieldnotesNotebookController.GetNotebooks());
    }

    public void ShowNoteStagingPanel() => noteStagingPanel?.SetActive(true);

    public void HideNoteStagingPanel() => noteStagingPanel?.SetActive(false);

    public void ShowNoteScrollerPanel()
    {
        if (noteScrollerPanel == null) return;
        noteScrollerPanel.SetActive(true);
        noteScrollerPanel.Transform.LocalPosition = Vector3.Zero;
    }

    public void HideNoteScrollerPanel() => noteScrollerPanel?.SetActive(false);
}
