using Engine;
using Engine.UI;

/// <summary>The export of one note: to the export folder, to the clipboard or both; Export starts it, Cancel does nothing.</summary>
public sealed class NoteExportDialog : Behaviour
{
    public Dialog? dialog;
    public Toggle? toFile, toClipboard;
    public Label? noteName;
    public ClientNote? note;

    private bool _connected;

    public void ShowDialog(ClientNote n)
    {
        if (dialog == null) return;
        note = n;
        if (noteName != null) noteName.Text = MetadataJson.TryDeserialize<NoteMetadata>(n.metadata)?.name ?? "";
        if (!_connected)
        {
            _connected = true;
            dialog.Closed += OnClosed;
            // Nothing to export to: Export cannot act and says why by its look.
            toFile?.OnValueChanged.AddListener(_ => Refresh());
            toClipboard?.OnValueChanged.AddListener(_ => Refresh());
        }
        Refresh();
        dialog.Show();
    }

    private Button? ExportButton => dialog is { Buttons.Count: > 1 } d ? d.Buttons[^1] : null;

    private void Refresh()
    {
        if (ExportButton is { } export) export.Interactable = (toFile?.IsOn ?? false) || (toClipboard?.IsOn ?? false);
    }

    /// <summary>Button 1 is Export.</summary>
    private void OnClosed(int button)
    {
        if (button != 1 || note == null) return;
        NotesScreenServices.ExportNote(note, toFile?.IsOn ?? true, toClipboard?.IsOn ?? false);
    }
}
