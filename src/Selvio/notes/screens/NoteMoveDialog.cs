using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The choice of the notebook a note moves to: one button per notebook in a scrolling list, and Cancel.
/// <see cref="ShowTargetSelect"/> runs until the user has chosen or cancelled; <see cref="chosen"/> holds the
/// choice, none after a cancel.
/// </summary>
public sealed class NoteMoveDialog : Behaviour
{
    public Dialog? dialog;
    public SceneObject? rowParent;
    public Button? rowTemplate;
    public ClientNotebook? chosen;

    private bool _open;

    public IEnumerator ShowTargetSelect(bool withNewNotebook)
    {
        chosen = null;
        if (dialog == null || rowParent == null || rowTemplate == null) yield break;
        foreach (var old in rowParent.Children.Where(c => c != rowTemplate.Owner).ToList()) SceneObject.Destroy(old);
        foreach (var notebook in ClientNoteDB.instance?.GetNotebooks() ?? [])
        {
            var copy = SceneObject.Instantiate(rowTemplate.Owner, rowParent);
            copy.SetActive(true);
            copy.Name = "Target " + notebook.clientNotebookId;
            if (copy.GetComponentInChildren<Label>(true) is { } label)
                label.Text = NotebookMetadata.ConvertFromJsonToNotebookMetadata(notebook.metadata).name ?? "";
            var target = notebook;
            copy.GetComponent<Button>()!.Clicked += () =>
            {
                chosen = target;
                dialog.Close(0);
            };
        }
        _open = true;
        dialog.Closed += Closed;
        dialog.Show();
        while (_open) yield return null;
        dialog.Closed -= Closed;
    }

    private void Closed(int _) => _open = false;
}
