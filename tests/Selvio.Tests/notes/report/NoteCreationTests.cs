/*
 * Checks how one press of "add note" turns the focused view into a stored note, with the scene
 * stepped by hand through SpineHarness instead of a running host. The constructor opens the
 * workspace and focuses one camera context, which the tests then fill with small byte arrays.
 * TakeNote raises the event and steps frames until the thumbnail's worker is done, after which a
 * test reads the last payload, the notes database and the messages. The last two tests call
 * ThumbnailGenerator directly.
 */
using SelvioTests.app;

namespace SelvioTests.notes.report;

/// <summary>
/// A note taken from the focused view through the main scene's add-note event: which picture it keeps, its
/// medias and their binary names, the notebook it goes to (the default one, the prompt's choice, or a first
/// notebook made for it), and the thumbnail's halving steps.
/// </summary>
public sealed class NoteCreationTests : IDisposable
{
    private readonly SpineHarness _h = new();
    /// <summary>
    /// Taken before the constructor body sets the test key, and put back by Dispose.
    /// </summary>
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;
    private readonly WorkspaceContext _context;
    /// <summary>
    /// The two pictures share the JPEG start bytes and differ after them, so comparing bytes tells
    /// which one a note has kept.
    /// </summary>
    private static readonly byte[] Live = { 0xFF, 0xD8, 1, 1 }, Paused = { 0xFF, 0xD8, 2, 2 }, Depth = { 9, 9, 9 };

    public NoteCreationTests()
    {
        // The key is set before the workspace is activated, and the context is focused before the
        // two frames run, so each test begins with a settled view.
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        _h.S.WorkspaceObject.SetActive(true);
        var contexts = _h.S.Workspace.currentSession!.contextManager!;
        _context = contexts.FindOrCreateContext(4242, 0, ContextType.Camera, 0, ContextMode.Sharing)!;
        contexts.FocusContext(4242);
        _h.Loop.RunFrames(2);
    }

    public void Dispose()
    {
        // The database is closed while the harness that owns the scene still exists.
        _h.S.Notes.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        _h.Dispose();
    }

    private AddFieldNoteController Add => _h.S.FieldReport.AddNote;

    /// <summary>The add-note event, then frames; while the thumbnail is made on its worker, each frame waits for it.</summary>
    private void TakeNote(int frames = 3)
    {
        _h.S.Screens.Panels.FieldnoteEvents.AddNewNoteEvent();
        for (var i = 0; i < frames; i++)
        {
            _h.Loop.RunFrames(1);
            // Blocking here makes the result ready for the next frame, so three frames are enough
            // however slow the worker is. A wait that times out does not throw; the test then
            // fails on its own assertions.
            Add.pendingThumbnail?.Wait(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>
    /// With a default set, a note is stored without the prompt, which keeps the prompt out of tests
    /// about other things.
    /// </summary>
    private ClientNotebook DefaultNotebook()
    {
        var notebook = Add.addNotebook("book")!;
        Add.setDefaultNotebook(notebook);
        return notebook;
    }

    [Fact]
    public void A_stored_note_is_confirmed_with_its_notebooks_name_and_the_capture_sound()
    {
        DefaultNotebook();
        _context.backgroundDisplayManager.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(Live), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "test");
        TakeNote();
        Assert.NotNull(Add.lastPayload);
        // The name in the text is the one DefaultNotebook gave.
        Assert.Contains(_h.Notifications, n => n.Text == "Note saved to book");
        Assert.Equal(1, _h.S.FieldReport.AddNoteLook.captureAudio!.PlayCount);
    }

    /// <summary>
    /// Both cases run the same steps up to the open view and differ only in whether a camera frame
    /// then arrives. No note may exist before that point, since the view still holds its
    /// placeholder.
    /// </summary>
    [Theory]
    [InlineData(false)] // the camera sends nothing: refused, nothing stored
    [InlineData(true)] // its first frame comes: that is the note's picture
    public void Create_note_outside_a_call_shows_the_view_and_takes_the_cameras_first_picture_never_the_placeholder(bool frameComes)
    {
        var notebook = DefaultNotebook();
        _h.S.Initialization._isLoggedin = true;
        Assert.True(_context.backgroundDisplayManager.selectedContextImage.IsPlaceholder, "a new view shows \"Updating view...\"");
        QOV.Activities.ActivityManager.ShowWorkflowUi.Invoke(true);
        _h.Loop.RunFrames(3, 0.1);
        Assert.True(_h.S.Screens.Controls.CreateNote.Owner.ActiveInHierarchy, "the Workflows panel offers \"Create note\"");
        _h.S.Screens.Controls.CreateNote.OnPointerClick(new Engine.UI.PointerEventData());
        _h.Loop.RunFrames(3, 0.1);
        Assert.True(_h.S.Screens.Status.sharedView!.ActiveInHierarchy, "the view comes up for the note");
        Assert.Null(Add.lastPayload);
        var focused = _h.S.Workspace.currentSession!.contextManager!.focusedContext!;
        if (frameComes)
            focused.backgroundDisplayManager.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(Live), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "camera");
        // Sixty frames leave time for both outcomes: the note being stored, or the wait for a
        // picture being given up with the no-content message.
        for (var i = 0; i < 60; i++)
        {
            _h.Loop.RunFrames(1, 0.1);
            Add.pendingThumbnail?.Wait(TimeSpan.FromSeconds(30));
        }
        Assert.Equal(frameComes ? 1 : 0, _h.S.Notes.GetNotesForScreenView(notebook.clientNotebookId).Count);
        if (frameComes) Assert.Equal(Live, Add.lastPayload!.GetPayload("image_raw1"));
        else Assert.Contains(_h.Errors, e => e.Text == AddFieldNoteController.NoContentText);
    }

    [Theory]
    [InlineData(false, false, "live", "image_raw1 scene_raw2 image_summary3")]
    [InlineData(true, false, "paused", "image_raw1 scene_raw2 image_summary3")]
    [InlineData(false, true, "live", "image_raw1 scene_raw2 image_depth3 image_summary4")]
    public void A_note_keeps_the_views_picture_as_held_its_scene_and_depth_under_their_numbered_names(bool paused, bool depth, string picture, string names)
    {
        var notebook = DefaultNotebook();
        var display = _context.backgroundDisplayManager;
        display.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(Live), depth ? ByteBufferPool.CreateCopyOf(Depth) : ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "test");
        // Live and paused pictures are both present in each case, so the paused flag alone decides
        // which one the note takes.
        display.SetPausedOrViewBinary(ByteBufferPool.CreateCopyOf(Paused), depth ? ByteBufferPool.CreateCopyOf(Depth) : ByteBufferPool.GetByteArray(0), "test");
        _context.paused = paused;
        TakeNote();

        var payload = Add.lastPayload!;
        var note = payload.notes![0];
        var medias = note.contents![0].medias!;
        // Sorts by the number at the end of each name: image_raw1 without its digits is 9
        // characters long, so the part from index 9 on, "1", is parsed. With depth present the
        // summary moves from 3 to 4.
        Assert.Equal(names, string.Join(" ", medias.Select(m => m.binaryName!).OrderBy(n => int.Parse(n.AsSpan(n.TrimEnd("0123456789".ToCharArray()).Length), System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(picture == "live" ? Live : Paused, payload.GetPayload("image_raw1"));
        // In the list itself the depth picture comes last, although its number is lower than the
        // summary's.
        Assert.Equal(new[] { "image_summary", "scene_raw", "image_raw" }.Concat(depth ? new[] { "image_depth" } : []), medias.Select(m => m.mediaType));
        // One moment serves for the note and for the creation, begin and end of each media.
        Assert.All(medias, m => Assert.Equal((note.createdAt, note.createdAt, note.createdAt), (m.createdAt, m.mediaBeginTimestamp, m.mediaEndTimestamp)));
        Assert.NotNull(MetadataJson.TryDeserialize<NoteMetadata>(note.metadata)!.timeZone);
        Assert.Equal(notebook.notebookId, note.notebookId);
        Assert.Single(_h.S.Notes.GetNotesForScreenView(notebook.clientNotebookId));
        Assert.False(Add.selectTargetNotebookController!.Owner.ActiveSelf, "with a default notebook the prompt is not shown");
    }

    /// <summary>
    /// Both the live and the paused buffer are emptied, so there is no picture to fall back on.
    /// </summary>
    [Fact]
    public void A_view_without_a_picture_makes_no_note()
    {
        DefaultNotebook();
        var display = _context.backgroundDisplayManager;
        display.SetSelectedContextBinary(ByteBufferPool.GetByteArray(0), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "test");
        display.SetPausedOrViewBinary(ByteBufferPool.GetByteArray(0), ByteBufferPool.GetByteArray(0), "test");
        TakeNote();
        Assert.Contains(AddFieldNoteController.NoContentText, _h.Errors.Select(e => e.Text));
        Assert.Null(Add.lastPayload);
    }

    /// <summary>
    /// Two passes through the prompt: the first is cancelled with no notebook in place, the second
    /// picks from two notebooks. No default is set by the test at any point.
    /// </summary>
    [Fact]
    public void Without_any_notebook_a_first_one_is_made_and_with_some_the_prompt_picks_one_and_can_make_it_the_default()
    {
        _context.backgroundDisplayManager.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(Live), ByteBufferPool.GetByteArray(0), new BackgroundMetadata(), "test");
        var prompt = Add.selectTargetNotebookController!;
        TakeNote();
        // The prompt opens on the empty list; cancelling it (Escape, as in every prompt) leaves no notebook, so a
        // first one is made.
        Assert.True(prompt.Owner.ActiveSelf);
        var keys = new Engine.ManualInputSource();
        Engine.Input.SetSource(keys);
        try
        {
            // The key has to be down for a frame to be noticed. The two frames after its release
            // let the prompt close and the note be stored.
            keys.Press(Engine.KeyCode.Escape);
            _h.Loop.RunFrames(1);
            keys.Release(Engine.KeyCode.Escape);
            _h.Loop.RunFrames(2);
        }
        finally
        {
            // Runs even if a step fails, so a held key does not carry over into other tests.
            Engine.Input.Reset();
        }
        Assert.False(prompt.Owner.ActiveSelf);
        Assert.Contains(AddFieldNoteController.DefaultNotebookAddedText, _h.Errors.Select(e => e.Text));
        var first = Assert.Single(_h.S.Notes.GetNotebooks());
        Assert.Equal(FieldReportWiring.NewNotebookName, MetadataJson.TryDeserialize<NotebookMetadata>(first.metadata)!.name);
        Assert.Single(_h.S.Notes.GetNotesForScreenView(first.clientNotebookId));

        // A notebook is added but not made the default. The prompt opens again, so the notebook
        // made after the cancel did not become a default that skips it.
        var second = Add.addNotebook("second")!;
        TakeNote();
        Assert.True(prompt.Owner.ActiveSelf);
        Assert.False(_h.S.Screens.Panels.AddNote.Interactable, "the add-note button waits for the prompt");
        Assert.Equal(new[] { "second", FieldReportWiring.NewNotebookName }, prompt.notebookNameDropdown!.Options);
        // The newest notebook is listed first, so index 0 is "second".
        prompt.notebookNameDropdown.Value = 0;
        _h.S.FieldReport.PromptOk.OnPointerClick(new Engine.UI.PointerEventData());
        _h.Loop.RunFrames(2);
        Assert.Single(_h.S.Notes.GetNotesForScreenView(second.clientNotebookId));
        Assert.True(_h.S.Screens.Panels.AddNote.Interactable);
        // Confirming the prompt, with nothing else changed in it, also made the chosen notebook
        // the default.
        Assert.Equal(second.clientNotebookId, Add.getDefaultNotebook()!.clientNotebookId);
    }

    /// <summary>
    /// No side goes below the target: 300 by 1000 starts with 240x500, as half of 300 would be too
    /// narrow. 481 by 361 is just over double and needs one step, and a picture already at 240 by
    /// 180 needs none.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "640x360 320x180 240x180")]
    [InlineData(481, 361, "240x180")]
    [InlineData(240, 180, "")]
    [InlineData(300, 1000, "240x500 240x250 240x180")]
    public void The_thumbnail_halves_while_more_than_twice_the_target_then_takes_the_target(int w, int h, string steps)
    {
        // True when the picture, scaled to a width of 240, would be higher than 180: 300 by 1000
        // gives 800, while 1280 by 720 gives 135.
        bool taller = (double)h * 240 / w > 180;
        Assert.Equal(steps, string.Join(" ", ThumbnailGenerator.Steps(w, h, 240, 180, taller).Select(s => s.Width + "x" + s.Height)));
    }

    [Fact]
    public void The_thumbnail_is_a_240_by_180_jpeg_and_nothing_without_pixels()
    {
        int tw = 240, th = 180;
        var jpeg = ThumbnailGenerator.BlockingThumbnailFromPayload(new byte[1280 * 720 * 4], 1280, 720, ref tw, ref th, 50);
        Assert.Equal((240, 180), JpegPassThroughImage.JpegFrameSize(jpeg));
        Assert.Equal((240, 180), (tw, th));
        // The sizes are passed by reference and come back as zero when there are no pixels, so
        // this call has to follow the checks on the good result.
        Assert.Null(ThumbnailGenerator.BlockingThumbnailFromPayload(null, 1280, 720, ref tw, ref th, 50));
        Assert.Equal((0, 0), (tw, th));
    }
}
