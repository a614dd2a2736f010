/*
 * Drives the notes screen inside the application harness and compares what it shows with what the
 * database holds. A test usually stores its notebooks and notes first and then opens the screen,
 * because the rows are built from the stored data. Clicks and keys only take full effect as the
 * clock and loop advance, so actions are followed by a few frames before the checks. The note key
 * and the input source are process-wide: the constructor replaces both, and Dispose puts the key
 * back and detaches the source.
 */
using Engine;
using Engine.UI;
using QOV;
using SelvioTests.app;

namespace SelvioTests.notes;

/// <summary>
/// The notes screen of the main scene, offline, pressed through its own buttons and the prompter: new
/// notebooks, the one default notebook, a row per note content, the delete prompts and what a deletion of
/// the selected notebook leaves.
/// </summary>
public sealed class NotesScreenTests : IDisposable
{
    private readonly SpineHarness _h = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key as it was before
    /// the constructor overwrites it.
    /// </summary>
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;

    private readonly Engine.ManualInputSource _keys = new();

    public NotesScreenTests()
    {
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        Engine.Input.SetSource(_keys);
    }

    /// <summary>
    /// The database is closed while the harness that owns it still exists, and the saved key goes
    /// back so that later tests do not inherit this one's.
    /// </summary>
    public void Dispose()
    {
        Engine.Input.Reset();
        Engine.Input.SetSource(null);
        _h.S.Notes.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        _h.Dispose();
    }

    private NotesScreen N => _h.S.NotesScreen;

    /// <summary>
    /// Each frame moves the clock by 0.05 seconds before the step, so the step sees the new time.
    /// The default ten frames make half a second, and 50 make 2.5 seconds.
    /// </summary>
    private void Frames(int count = 10)
    {
        for (var i = 0; i < count; i++)
        {
            _h.Clock.Advance(0.05);
            _h.Loop.Step();
        }
    }

    /// <summary>
    /// Calls the button's click handler directly; where the button lies and whether something
    /// covers it plays no part.
    /// </summary>
    private static void Press(Button button) => button.OnPointerClick(new PointerEventData());

    private void Open()
    {
        UiEventFieldnote.OpenFieldnotes();
        Frames();
    }

    /// <summary>
    /// Sorted by sibling index, so the names come in the order of the rows on the screen, whatever
    /// order the collection has. A row without metadata gives null.
    /// </summary>
    private List<string?> RowNames() => N.Browser.Get_NotebookContainerCollection().OrderBy(r => r.Owner.GetSiblingIndex()).Select(r => r.GetNotebookMetadata()?.name).ToList();

    [Fact]
    public void A_new_notebook_comes_first_with_its_editor_and_at_most_one_notebook_is_the_default()
    {
        var db = _h.S.Notes;
        db.CreateOfflineNotebook(NoteFixtures.Notebook("Older", 1000));
        Open();
        Press(N.AddNotebook);
        Frames(2);
        // The editor takes the browser's place, so the browser panel has to be hidden while a new
        // notebook is edited.
        Assert.True(N.Editor.Owner.ActiveInHierarchy);
        Assert.False(N.Notebooks.notebookBrowserPanel!.ActiveSelf);
        Press(N.EditorBack);
        Frames(2);
        Assert.Equal(new[] { "New notebook", "Older" }, RowNames());
        // The notebook is already stored under its preset name, though nothing was typed or
        // confirmed in the editor.
        Assert.Contains(db.GetNotebooks(), n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name == "New notebook");

        var rows = N.Browser.Get_NotebookContainerCollection();
        var settings = _h.S.Settings.videoSettings!.advancedVideoSettings!;
        // Both toggles are clicked in turn: the second must switch the first off, and the setting
        // must hold the client id of the second row's notebook.
        rows[0].defaultNotebookToggle!.OnPointerClick(new PointerEventData());
        rows[1].defaultNotebookToggle!.OnPointerClick(new PointerEventData());
        Assert.Equal((false, true), (rows[0].IsSetAsDefaultNotebook(), rows[1].IsSetAsDefaultNotebook()));
        Assert.Equal(rows[1].GetNotebook()!.clientNotebookId, settings.defaultNotebookID);

        // The screen opened again marks the stored default.
        UiEventFieldnote.CloseFieldnotes();
        Frames();
        Open();
        // The rows are fetched anew, since the mark must now come from the stored setting and not
        // from the clicks above.
        Assert.Single(N.Browser.Get_NotebookContainerCollection(), r => r.IsSetAsDefaultNotebook());
        Assert.Equal(settings.defaultNotebookID, N.Browser.defaultNotebookContainer!.GetNotebook()!.clientNotebookId);
        N.Browser.defaultNotebookContainer.defaultNotebookToggle!.OnPointerClick(new PointerEventData());
        Assert.DoesNotContain(N.Browser.Get_NotebookContainerCollection(), r => r.IsSetAsDefaultNotebook());
        // Zero stands for no default: clicking the marked toggle again clears the setting as well
        // as the mark.
        Assert.Equal(0, settings.defaultNotebookID);
    }

    /// <summary>
    /// A notes file as the application wrote it before it kept an index of the stored thumbnails (two notebooks;
    /// in "Site" a note without a thumbnail and one whose thumbnail has no bytes), note key <see cref="NotesDbHarness.Key"/>.
    /// </summary>
    private static readonly string EarlierFile = Path.Combine(AppContext.BaseDirectory, "notes", "fixtures", "clientnotes-before-thumbnail-index.db");

    [Fact]
    public void A_notes_file_from_before_the_thumbnail_index_opens_with_every_note_and_gains_the_index_once()
    {
        var db = _h.S.Notes;
        // The harness's own database must be closed before its file is overwritten; the next
        // opening then meets the earlier file.
        db.CloseDB();
        File.Copy(EarlierFile, db.databasefile, true);
        // Reads the file by a separate route and not through the component's connection, sorted by
        // name so that the result can be compared with a fixed list.
        string[] Indexes() => NotesDbHarness.Sqlite3(db.databasefile, "SELECT name FROM sqlite_master WHERE type='index' ORDER BY name;").Select(r => r[0]).ToArray();
        Open();

        N.Browser.Get_NotebookContainerCollection().Single(r => r.GetNotebookMetadata()!.name == "Site").OnClick_NotebookContainer();
        Frames(3);
        Assert.Equal(new[] { "four", "empty thumbnail", "no thumbnail", "one" }, N.Content.noteContainerCollection.Select(r => r.metadata.name));
        // A note without a thumbnail still gets a row, only with null content; the one whose
        // thumbnail is empty does have content. Code that handles rows has to allow for the null.
        Assert.Equal(new[] { true, true, false, true }, N.Content.noteContainerCollection.Select(r => r.content != null));
        var site = N.Notebooks.GetInSelectionNotebook()!;
        // The notes the screen asks the service to send thumbnails for: those of this notebook without stored bytes.
        Assert.Equal(new long[] { -2, -3 }, db.GetNotesWithNoPreview(site.notebookId));
        // Listed in name order to match the query; a second index made on reopening would lengthen
        // the list and fail the comparison.
        var expected = new[] { "ClientContentMedia_clientNotecontentId", ClientNoteDB.ThumbnailIndex, "ClientNoteContent_clientNoteId", "ClientNote_clientNotebookId" };
        Assert.Equal(expected, Indexes());

        // Opened again, the file keeps its one index and its notes; the other notebook is untouched.
        db.CloseDB();
        db.CheckAndOpenIfClosed();
        Assert.Equal(expected, Indexes());
        Assert.Equal(new[] { "3" }, NotesDbHarness.Sqlite3(db.databasefile, "SELECT version FROM DatabaseVersion;").Single());
        // Five notes: the four listed for "Site" and the single one in "Other".
        Assert.Equal(5, db.connection!.ExecuteScalar<int>("SELECT COUNT(*) FROM ClientNote"));
        var other = db.GetNotebooks().Single(n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name == "Other");
        Assert.Equal("elsewhere", MetadataJson.TryDeserialize<NoteMetadata>(db.GetNotesForScreenView(other.clientNotebookId).Single().metadata)!.name);
        // Note -5 also lacks a preview but was absent from the answer for "Site", so the query
        // keeps to the notebook it is given.
        Assert.Equal(new long[] { -5 }, db.GetNotesWithNoPreview(other.notebookId));
    }

    [Fact]
    public void A_notebook_shows_a_row_per_content_and_deletes_a_note_only_after_a_yes()
    {
        var db = _h.S.Notes;
        var full = NoteFixtures.Notebook("Site", 1000);
        db.CreateOfflineNotebook(full);
        db.CreateOfflineNotebook(NoteFixtures.Notebook("Empty", 900));
        db.CreateOfflineNote(NoteFixtures.ViewNote(full, 1_700_000_000_100, "one"), full, false);
        db.CreateOfflineNote(NoteFixtures.ViewNote(full, 1_700_000_000_200, "two contents"), full, false);
        // Read back from the database to get the ids it was stored under, which the second content
        // row needs.
        var two = db.GetClientNoteWithCreatedAt(1_700_000_000_200)!;
        // A second content for the same note is written straight into the table, so this note
        // should take two rows in the list.
        db.connection!.Execute("INSERT INTO ClientNoteContent (clientNoteId, noteId, notecontentId, createdAt, updatedAt) VALUES (?, ?, 0, 1, 1)", two.clientNoteId, two.noteId);
        var copy = db.connection.Query<ClientContentMedia>("SELECT * FROM ClientContentMedia WHERE mediaType='image_summary' LIMIT 1")[0];
        // The highest content id is that of the row just inserted, so the copied thumbnail is
        // attached to the second content.
        copy.clientNotecontentId = db.connection.ExecuteScalar<int>("SELECT MAX(clientNotecontentId) FROM ClientNoteContent");
        // The copy still carries the key of the row it was read from; it is cleared so that the
        // insert does not reuse it.
        copy.clientContentMediaId = 0;
        db.connection.Insert(copy);
        Open();

        var rows = N.Browser.Get_NotebookContainerCollection();
        rows.Single(r => r.GetNotebookMetadata()!.name == "Empty").OnClick_NotebookContainer();
        Frames(3);
        // An empty notebook shows its own panel instead of rows, and that panel must go again when
        // a notebook with notes is chosen.
        Assert.True(N.Staging.noNoteFoundPanel!.ActiveInHierarchy);
        Assert.Empty(N.Content.noteContainerCollection);

        rows.Single(r => r.GetNotebookMetadata()!.name == "Site").OnClick_NotebookContainer();
        Frames(3);
        Assert.False(N.Staging.noNoteFoundPanel.ActiveSelf);
        // The finished load is told for a moment, then its line goes.
        Frames(50);
        Assert.False(N.Staging.networkStatusPanel!.ActiveInHierarchy, N.Staging.networkStatusText!.Text);
        // Two contents plus one make three rows for two notes, newest note first; both rows of a
        // note carry its name.
        Assert.Equal(new[] { "two contents", "two contents", "one" },
            N.Content.noteContainerCollection.Select(r => r.metadata.name));

        // No keeps the row and takes its red mark away; yes deletes the note.
        var row = N.Content.noteContainerCollection[^1];
        N.Content.OnClick_Delete(row);
        Assert.True(row.highlightImage!.Enabled);
        Press(_h.S.Screens.Reject);
        Frames(2);
        Assert.False(row.highlightImage.Enabled);
        Assert.Equal(3, N.Content.noteContainerCollection.Count);
        N.Content.OnClick_Delete(row);
        Press(_h.S.Screens.Accept);
        Frames(2);
        Assert.Equal(2, N.Content.noteContainerCollection.Count);
        Assert.Null(db.GetClientNoteWithCreatedAt(1_700_000_000_100));
    }

    [Fact]
    public void Deleting_the_selected_notebook_after_a_yes_empties_the_note_list_and_clears_the_selection()
    {
        var db = _h.S.Notes;
        var notebook = NoteFixtures.Notebook("Going", 1000);
        db.CreateOfflineNotebook(notebook);
        db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_100), notebook, false);
        Open();
        var row = N.Browser.Get_NotebookContainerCollection().Single();
        row.OnClick_NotebookContainer();
        Frames(3);
        Assert.Single(N.Content.noteContainerCollection);

        // The editor is opened from the row first, because its delete command takes no notebook
        // and acts on the one being edited.
        N.Browser.OnClick_EditButton(row);
        N.Editor.OnClick_DeleteNotebook();
        Press(_h.S.Screens.Accept);
        Frames(2);
        Assert.Empty(N.Browser.Get_NotebookContainerCollection());
        // The deleted notebook was also the selected one, so the selection must become null;
        // otherwise the note list would still refer to a notebook that is gone.
        Assert.Null(N.Notebooks.GetInSelectionNotebook());
        Assert.Empty(N.Content.noteContainerCollection);
        Assert.False(N.Staging.Owner.ActiveSelf);
        Assert.Empty(db.GetNotebooks());
        // Opening the editor had hidden the browser, so the deletion also has to lead back to it.
        Assert.True(N.Notebooks.notebookBrowserPanel!.ActiveSelf);
    }

    /// <summary>Types into the focused field, then Enter in a frame of its own.</summary>
    private void TypeAndEnter(string text)
    {
        _keys.Type(text);
        Frames(1);
        _keys.Press(Engine.KeyCode.Return);
        Frames(1);
        // The key is released so that the next call's Enter counts as a new press and not as one
        // still held.
        _keys.Release(Engine.KeyCode.Return);
        Frames(2);
    }

    [Fact]
    public void Enter_in_a_one_line_field_of_the_notes_dialogs_presses_ok()
    {
        var db = _h.S.Notes;
        var notebook = NoteFixtures.Notebook("Site", 1000);
        db.CreateOfflineNotebook(notebook);
        db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_100, "one"), notebook, false);
        Open();
        var notebookRow = N.Browser.Get_NotebookContainerCollection().Single();
        notebookRow.OnClick_NotebookContainer();
        Frames(3);

        // A note's title.
        var row = N.Content.noteContainerCollection.Single();
        row.ShowTitleEditor();
        // One frame passes between opening the editor and typing, so that the field has the focus
        // when the keys arrive.
        Frames(1);
        // Emptied first, since typing adds to what the field holds: without this the title could
        // become "oneValve 7". The silent setter keeps the clearing from being reported as an
        // edit.
        row.noteEditPanelInputfield!.SetTextWithoutNotify("");
        TypeAndEnter("Valve 7");
        Assert.Equal(NoteContainer.EditingField.None, row.editingField);
        // Read from the database, so Enter must have stored the title and not merely closed the
        // editor.
        Assert.Equal("Valve 7", MetadataJson.TryDeserialize<NoteMetadata>(db.GetClientNoteWithCreatedAt(1_700_000_000_100)!.metadata)!.name);

        // A notebook's name in its editor.
        N.Browser.OnClick_EditButton(notebookRow);
        Frames(2);
        N.Editor.ShowNameEditor();
        Frames(1);
        N.Editor.notebookEditPanelInputfield!.SetTextWithoutNotify("");
        TypeAndEnter("Pump station");
        Assert.False(N.Editor.notebookEditPanel!.ActiveSelf, "OK closed the field's panel");
        Assert.Equal("Pump station", N.Editor.name_Text!.Text);
    }

    /// <summary>
    /// With true the note goes to "Archive" and the open "Site" list drops to 0 rows; with false it
    /// stays in "Site" with its 1 row.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_note_moves_to_the_notebook_chosen_in_the_notes_prompt_and_a_cancel_leaves_it(bool ok)
    {
        var db = _h.S.Notes;
        var site = NoteFixtures.Notebook("Site", 1000);
        var archive = NoteFixtures.Notebook("Archive", 2000);
        db.CreateOfflineNotebook(site);
        db.CreateOfflineNotebook(archive);
        db.CreateOfflineNote(NoteFixtures.ViewNote(site, 1_700_000_000_100, "one"), site, false);
        Open();
        N.Browser.Get_NotebookContainerCollection().Single(r => r.GetNotebookMetadata()!.name == "Site").OnClick_NotebookContainer();
        Frames(3);
        N.Content.OnClick_Move(N.Content.noteContainerCollection.Single());
        Frames(2);
        var prompt = _h.S.FieldReport.TargetPrompt;
        Assert.True(prompt.selectNotebookPanel!.ActiveInHierarchy, "the note's notebook prompt asks");
        Assert.Equal(("Move note to notebook", "Move"), (prompt.header!.Text, prompt.okCaption!.Text));
        Assert.False(prompt.quickNotebookText!.Owner.ActiveSelf, "a move names no new notebook");
        // The dropdown's value is an index into bookList, so the target is found by its client id
        // there. It is chosen in the cancel case too, which shows that a choice alone moves
        // nothing.
        prompt.notebookNameDropdown!.Value = prompt.bookList!.FindIndex(b => b.clientNotebookId == archive.clientNotebookId);
        if (ok) Press(_h.S.FieldReport.PromptOk);
        else
        {
            // Escape answers the prompt alone: the notes screen under it stays.
            _keys.Press(Engine.KeyCode.Escape);
            Frames(1);
            _keys.Release(Engine.KeyCode.Escape);
        }
        Frames(2);
        Assert.False(prompt.selectNotebookPanel.ActiveInHierarchy);
        // Checked in both cases: neither the answer nor the Escape key may reach past the prompt
        // and close the screen.
        Assert.True(N.Page.ActiveInHierarchy, "the notes screen stays open");
        var moved = db.GetClientNoteWithCreatedAt(1_700_000_000_100)!;
        // The database decides where the note is; the row count then shows that the open list
        // followed it.
        Assert.Equal(ok ? archive.clientNotebookId : site.clientNotebookId, moved.clientNotebookId);
        Assert.Equal(ok ? 0 : 1, N.Content.noteContainerCollection.Count);
    }

    /// <summary>The note rows the frame draws now, top first: those with a graphic in the list's view.</summary>
    private List<NoteContainer> DrawnRows()
    {
        // Building a draw list gives the graphics of this frame, which are matched to rows through
        // their owners. A graphic counts when it overlaps the view vertically, even in part; one
        // that only touches an edge does not. A row has several graphics, hence Distinct, and the
        // higher upper edge comes first because y grows upwards.
        var frame = new UiDrawList();
        frame.Build(ApproximateTextMeasurer.Instance);
        var view = N.NoteScroll.Owner.GetComponent<RectTransform>()!.GetScreenRect();
        return frame.Graphics.Where(g => g.Rect.YMax > view.YMin && g.Rect.YMin < view.YMax)
            .Select(g => RowOf(g.Graphic.Owner)).OfType<NoteContainer>().Distinct().OrderByDescending(r => r.Owner.GetComponent<RectTransform>()!.GetScreenRect().YMax).ToList();
    }

    /// <summary>
    /// Starts at the object itself and climbs through its parents to the nearest row; graphics
    /// outside the note rows give null, which the caller filters out.
    /// </summary>
    private static NoteContainer? RowOf(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj.GetComponent<NoteContainer>() is { } row) return row;
        return null;
    }

    [Fact]
    public void A_long_notebook_draws_the_rows_near_its_view_in_order_and_a_row_at_its_end_deletes_its_own_note()
    {
        var db = _h.S.Notes;
        var notebook = NoteFixtures.Notebook("Long", 1000);
        db.CreateOfflineNotebook(notebook);
        const int count = 160;
        // Creation times rise with i, so n0 is the oldest note and n159 the newest.
        for (var i = 0; i < count; i++) db.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_000 + i, "n" + i, pictureSize: 16), notebook, false);
        Open();
        N.Browser.Get_NotebookContainerCollection().Single().OnClick_NotebookContainer();
        // Waits only as long as loading takes, at most 50 frames; if it has not finished by then,
        // the comparison of names below fails.
        for (var i = 0; i < 50 && !N.Content.Loaded; i++) Frames(1);
        var rows = N.Content.noteContainerCollection;
        // The collection holds all 160 rows, however few are drawn, so code working on it need not
        // care about the scroll position.
        Assert.Equal(Enumerable.Range(0, count).Reverse().Select(i => "n" + i), rows.Select(r => r.metadata.name));

        // Newest first at the top; a screenful drawn, in the list's order.
        var drawn = DrawnRows();
        Assert.Equal(rows.Take(drawn.Count), drawn);
        // The range gives the comparison above its meaning: with no rows drawn it would pass on
        // two empty lists, and with far more the list would be drawing beyond its view.
        Assert.InRange(drawn.Count, 3, 12);

        // At the end of the list the oldest notes are drawn, in order, and nothing of the top.
        N.NoteScroll.VerticalNormalizedPosition = 0;
        Frames(2);
        drawn = DrawnRows();
        // With 8 rows drawn, for example, 152 are skipped and n7 down to n0 must remain.
        Assert.Equal(rows.Skip(count - drawn.Count), drawn);
        Assert.Equal("n0", drawn[^1].metadata.name);

        // The last row's own delete button asks about that row, and yes deletes its note.
        var last = drawn[^1];
        Press(last.Owner.FindChild("Buttons/Delete")!.GetComponent<Button>()!);
        // Checked before the answer is given: the prompt must hold this very row, not another one
        // that was drawn at the same place earlier.
        Assert.Same(last, N.Content.deleteNoteContainerDialogController!.notecontainerToDelete);
        Press(_h.S.Screens.Accept);
        Frames(2);
        Assert.Equal(count - 1, N.Content.noteContainerCollection.Count);
        Assert.Null(db.GetClientNoteWithCreatedAt(1_700_000_000_000));
        // n1 moves up to be the last drawn row, so the list has closed the gap at its end.
        Assert.Equal("n1", DrawnRows()[^1].metadata.name);
    }
}
