using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The desktop's folder chooser for the export folder: a dialog titled "Select" that shows one folder at a
/// time, its path, an Up button and a row for each folder inside it (a click opens that folder). Only folders
/// are listed and one is chosen: "Select" hands back the folder shown, Cancel or Escape hands back none.
/// </summary>
public sealed class FolderChooser : Behaviour
{
    public const string Title = "Select";
    public static readonly Vector2 Size = new(620, 520);
    private const float UpWidth = 140;

    public Dialog? dialog;
    public Label? path;
    public Label? status;
    public Button? up;
    public SceneObject? rowParent;
    public Button? rowTemplate;

    private Action<string?>? _done;

    /// <summary>The folder shown, which Select chooses.</summary>
    public string Current { get; private set; } = "";

    public bool IsOpen => _done != null;

    /// <summary>Opens at <paramref name="start"/> (or the nearest folder above it that exists, else the home folder); <paramref name="done"/> gets the choice once.</summary>
    public void Open(string start, Action<string?> done)
    {
        if (dialog == null) return;
        // A second request while one is open answers the first with no choice: only one chooser is shown.
        Finish(null);
        _done = done;
        ShowFolder(Existing(start));
        dialog.Show();
    }

    public static FolderChooser Build(SceneObject parent, DialogLook look)
    {
        look.Size = Size;
        var dialog = Dialog.Create(parent, Title, look, "Cancel", Title);
        var chooser = dialog.Owner.AddComponent<FolderChooser>();
        chooser.dialog = dialog;
        var content = dialog.Content!;
        // Wide enough for the word in every language offered ("Dossier parent"), not only for English "Up".
        chooser.up = ScreenKit.TextButton(content, "Up", "Up", new Vector2(0, 1), Vector2.Zero, new Vector2(UpWidth, 36), look.ButtonColor);
        chooser.up.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        chooser.path = ScreenKit.SingleLine(content, "Path", "", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted);
        ScreenKit.Place(chooser.path.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(UpWidth + 12, 0), new Vector2(-UpWidth - 12, 36));
        // A path and the folders' names are the file system's, never texts to translate.
        (chooser.path.Overflow, chooser.path.Translated) = (TextOverflow.Ellipsis, false);
        chooser.status = ScreenKit.SingleLine(content, "Status", "", TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted);
        ScreenKit.Place(chooser.status.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(0, 36));
        var (_, rows, _) = ScreenKit.ScrollList(content, "Folders", Vector2.Zero, new Vector2(0, -48), 4);
        var row = ScreenKit.TextButton(rows, "Folder template", "", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 40), SettingsPage.Row);
        row.Owner.AddComponent<LayoutElement>().PreferredHeight = 40;
        var caption = row.Owner.GetComponentInChildren<Label>(true)!;
        (caption.Alignment, caption.Margin, caption.Translated) = (TextAnchor.MiddleLeft, new Vector4(12, 0, 12, 0), false);
        row.Owner.SetActive(false);
        (chooser.rowParent, chooser.rowTemplate) = (rows, row);
        chooser.up.Clicked += chooser.GoUp;
        dialog.Closed += chooser.OnClosed;
        return chooser;
    }

    private void OnClosed(int button) => Finish(button == 1 ? Current : null);

    private void Finish(string? chosen)
    {
        var done = _done;
        _done = null;
        done?.Invoke(chosen);
    }

    private void GoUp()
    {
        if (Directory.GetParent(Current) is { } parent) ShowFolder(parent.FullName);
    }

    private static string Existing(string start)
    {
        try
        {
            for (var folder = string.IsNullOrWhiteSpace(start) ? null : Path.GetFullPath(start); folder != null; folder = Path.GetDirectoryName(folder))
                if (Directory.Exists(folder)) return folder;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            // A stored path the file system cannot take: start at home as for none.
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? home : "/";
    }

    private void ShowFolder(string folder)
    {
        if (rowParent == null || rowTemplate == null) return;
        Current = folder;
        if (path != null) path.Text = folder;
        if (up != null) up.Interactable = Directory.GetParent(folder) != null;
        foreach (var old in rowParent.Children.Where(c => c != rowTemplate.Owner).ToList()) SceneObject.Destroy(old);
        string[] inside;
        string message = "";
        try
        {
            // Hidden folders stay out of the way as in a file manager; the list is in name order.
            inside = Directory.GetDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.CurrentCultureIgnoreCase).ToArray();
            if (inside.Length == 0) message = "No folders inside";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            inside = [];
            message = "This folder cannot be read";
        }
        if (status != null) status.Text = message;
        foreach (var sub in inside)
        {
            var copy = SceneObject.Instantiate(rowTemplate.Owner, rowParent);
            copy.Name = Path.GetFileName(sub);
            copy.GetComponentInChildren<Label>(true)!.Text = Path.GetFileName(sub);
            copy.SetActive(true);
            var target = sub;
            copy.GetComponent<Button>()!.Clicked += () => ShowFolder(target);
        }
    }
}
