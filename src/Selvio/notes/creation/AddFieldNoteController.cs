using System.Collections;
using Engine;
using QOV;

/// <summary>
/// Makes a field note of what the user sees: the focused view's current picture (the camera frame or the
/// paused picture), its depth, its annotation scene and a thumbnail of the rendered view, stored as one note
/// in the default notebook or in one the user picks. Main thread, except the thumbnail, which is made on a
/// worker while the frame loop goes on.
/// </summary>
public class AddFieldNoteController : Behaviour
{
    public const int WIDTH_THUMBNAIL_IMAGE = 240, HEIGHT_THUMBNAIL_IMAGE = 180, QUALITY_THUMBNAIL_IMAGE = 50;
    public const string NoViewText = "Open a View to create note";
    public const string NoContentText = "Cannot save note without content.";
    public const string DefaultNotebookAddedText = "There was no notebook in fieldnotes, adding default notebook.";
    public const string NoTargetText = "Could not save fieldnote. Target notebook was not selected.";

    /// <summary>How long a note waits for a view's first picture: a camera that has not sent one by then is not coming.</summary>
    public const float FirstPictureSeconds = 5;

    public static AddFieldNoteController? instance;

    public SelectTargetNotebookController? selectTargetNotebookController;
    public ClientNoteDB? clientNoteDB;

    /// <summary>The notebook notes go to without asking, or none; set in the scene (the notebook screens own it).</summary>
    public Func<ClientNotebook?> getDefaultNotebook { get => Hook.Wired(_getDefaultNotebook, nameof(AddFieldNoteController)); set => _getDefaultNotebook = value; }
    private Func<ClientNotebook?>? _getDefaultNotebook;

    /// <summary>Makes a notebook of the given name and returns it, or none when it failed; set in the scene.</summary>
    public Func<string, ClientNotebook?> addNotebook { get => Hook.Wired(_addNotebook, nameof(AddFieldNoteController)); set => _addNotebook = value; }
    private Func<string, ClientNotebook?>? _addNotebook;

    /// <summary>Makes a notebook the default one; set in the scene.</summary>
    public Action<ClientNotebook> setDefaultNotebook { get => Hook.Wired(_setDefaultNotebook, nameof(AddFieldNoteController)); set => _setDefaultNotebook = value; }
    private Action<ClientNotebook>? _setDefaultNotebook;

    /// <summary>A note was stored in this notebook: the user is told so; set in the scene.</summary>
    public Action<ClientNotebook> noteSaved { get => Hook.Wired(_noteSaved, nameof(AddFieldNoteController)); set => _noteSaved = value; }
    private Action<ClientNotebook>? _noteSaved;

    /// <summary>Whether the user is logged in, so the note is flagged for upload; set in the scene.</summary>
    public Func<bool> loggedIn { get => Hook.Wired(_loggedIn, nameof(AddFieldNoteController)); set => _loggedIn = value; }
    private Func<bool>? _loggedIn;

    /// <summary>The thumbnail being made for the note in hand, while one is (tests wait on it).</summary>
    public Task? pendingThumbnail { get; private set; }

    /// <summary>The last note this controller stored (tests and the benchmark read it).</summary>
    public NotePayload? lastPayload { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public IEnumerator CreateFieldNote()
    {
        var session = Selvio.wsSesMngr?.currentSession;
        var manager = session?.contextManager;
        if (manager == null || manager.CurrentContextType == ContextType.None || manager.focusedContext == null)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoViewText), 2.5f, true);
            yield break;
        }
        var context = manager.focusedContext;
        // A view just opened (the camera started for this note) shows "Updating view..." until its first frame:
        // the note waits for that picture, and is refused when none comes.
        var source = Source(context);
        var placeholder = source.IsPlaceholder ? source.metadata : null;
        var patience = FirstPictureSeconds;
        while (source.IsPlaceholder && patience > 0 && !context.IsDestroyed && manager.focusedContext == context)
        {
            yield return null;
            patience -= Time.DeltaTime;
            source = Source(context);
        }
        if (context.IsDestroyed || manager.focusedContext != context || source.IsPlaceholder)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoContentText), 2.5f, true);
            yield break;
        }
        // The thumbnail is of the rendered view: it waits until the view draws the first picture, not the stand-in.
        for (var drawn = 0f; placeholder != null && drawn < 1 && ReferenceEquals(context.workspaceRenderer?.meta, placeholder); drawn += Time.DeltaTime)
            yield return null;
        if (placeholder != null)
        {
            context.workspaceRenderer?.RenderContext();
            yield return null;
        }
        var image = source.GetImage();
        var depth = source.GetDepth();
        var backgroundMetadata = source.metadata ?? new BackgroundMetadata();
        if (image.buffer == null || image.Length == 0)
        {
            depth.ReleaseToReuse();
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoContentText), 2.5f, true);
            yield break;
        }

        long t = UnixTime.GenerateCorrectedTimestamp();
        var zone = UnixTime.GetLocalTimeZone(DateTime.UtcNow);
        var sceneStream = new MemoryStream();
        context.scene?.sceneManager?.WriteOutboundSceneData(sceneStream, true);
        var sceneBytes = ByteBufferPool.CreateCopyOf(sceneStream.ToArray());

        var payload = new NotePayload();
        var note = new Note { createdAt = t, updatedAt = t, metadata = MetadataJson.Serialize(new NoteMetadata { timeZone = zone }) };
        var content = new NoteContent { createdAt = t, updatedAt = t, medias = new List<ContentMedia>() };
        note.contents = new List<NoteContent> { content };
        payload.notes!.Add(note);
        ContentMedia Media(string type, string format, string metadata) => new()
        {
            mediaType = type, mediaFormat = format, metadata = metadata,
            createdAt = t, updatedAt = t, mediaBeginTimestamp = t, mediaEndTimestamp = t,
        };
        var summary = Media(MediaTypes.image_summary, MediaFormats.jpg, MetadataJson.Serialize(new ThumbnailMetadata()));
        var scene = Media(MediaTypes.scene_raw, MediaFormats.binary, MetadataJson.Serialize(context.sceneMetadata));
        var raw = Media(MediaTypes.image_raw, MediaFormats.jpg, MetadataJson.Serialize(backgroundMetadata));
        content.medias.AddRange(new[] { summary, scene, raw });
        raw.binaryName = payload.SetPayload(MediaTypes.image_raw, true, image);
        scene.binaryName = payload.SetPayload(MediaTypes.scene_raw, true, sceneBytes);
        if (depth.Length > 0)
        {
            var depthMedia = Media(MediaTypes.image_depth, MediaFormats.binary, "");
            content.medias.Add(depthMedia);
            depthMedia.binaryName = payload.SetPayload(MediaTypes.image_depth, true, depth);
        }
        else
        {
            depth.ReleaseToReuse();
        }
        // The view is read back here; its thumbnail is made on a worker while the frame loop goes on.
        var thumbnail = new ThumbnailJob(ReadView());
        pendingThumbnail = Task.Run(thumbnail.Run);
        while (!thumbnail.Done) yield return null;
        pendingThumbnail = null;
        summary.binaryName = payload.SetPayload(MediaTypes.image_summary, true, thumbnail.Jpeg);
        content.metadata = MetadataJson.Serialize(new NoteContentMetadata { timeZone = zone });

        var target = getDefaultNotebook();
        if (target == null)
        {
            var prompt = selectTargetNotebookController;
            if (prompt != null)
            {
                yield return prompt.ShowTargetSelect(true);
                target = prompt.GetClientNotebook();
                if (prompt.GetQuickNotebookName() != "") target = addNotebook(prompt.GetQuickNotebookName());
                if (target != null && prompt.GetSetAsDefaultState()) setDefaultNotebook(target);
            }
            if (target == null)
            {
                if (Notes().GetServerCounts().notebookCount == 0 && (target = addNotebook("")) != null)
                {
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText(DefaultNotebookAddedText), 2.5f, false);
                }
                else
                {
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoTargetText), 2.5f, false);
                    yield break;
                }
            }
        }
        note.notebookId = target.notebookId;
        if (Notes().CreateOfflineNote(payload, target, loggedIn()))
        {
            lastPayload = payload;
            noteSaved(target);
        }
    }

    /// <summary>The picture a note takes: the paused or viewed picture, else the view's own live frame.</summary>
    private static ContextBackgroundImage Source(WorkspaceContext context)
    {
        var display = context.backgroundDisplayManager;
        var source = context.paused || context.contextMode == ContextMode.Viewing ? display.pauseAndViewContextImage : display.selectedContextImage;
        // A view that shows its own live frame keeps it as the selected picture even while being viewed.
        if (!source.HasImage() && display.selectedContextImage.HasImage()) source = display.selectedContextImage;
        return source;
    }

    private ClientNoteDB Notes() => Hook.Handed(clientNoteDB, nameof(AddFieldNoteController), nameof(clientNoteDB));

    /// <summary>The rendered view's pixels, width and height; none when the view has no picture to read.</summary>
    private static (byte[] Pixels, int Width, int Height)? ReadView()
    {
        try
        {
            using var texture = CaptureScreenshot.CaptureCurrentContextToTexture();
            // A texture runs top row first; the thumbnail's coder, as every pixel array of the JPEG coding,
            // bottom row first: the rows are turned over on the way, or the thumbnail stands on its head.
            var top = texture.Pixels;
            var pixels = new byte[top.Length];
            int row = texture.Width * 4;
            for (int y = 0; y < texture.Height; y++)
                top.AsSpan(y * row, row).CopyTo(pixels.AsSpan((texture.Height - 1 - y) * row, row));
            return (pixels, texture.Width, texture.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>The thumbnail's work item: the worker writes the JPEG, then the flag; the routine reads both after the flag.</summary>
    private sealed class ThumbnailJob((byte[] Pixels, int Width, int Height)? view)
    {
        private volatile bool _done;
        public byte[]? Jpeg;

        public bool Done => _done;

        public void Run()
        {
            try
            {
                if (view is not var (pixels, width, height)) return;
                int tw = WIDTH_THUMBNAIL_IMAGE, th = HEIGHT_THUMBNAIL_IMAGE;
                Jpeg = ThumbnailGenerator.BlockingThumbnailFromPayload(pixels, width, height, ref tw, ref th, QUALITY_THUMBNAIL_IMAGE);
            }
            catch (Exception e)
            {
                Debug.LogWarning("note thumbnail not made: " + e.Message);
            }
            finally
            {
                _done = true;
            }
        }
    }
}
