/*
 * Presents one note and at most one of its contents as a list row. ContentController fills it with
 * SetNote and then calls CheckIsVisibleAndLoad as the list scrolls; the row owns the decoded
 * texture until it is replaced, released out of sight or destroyed with the row. A click reads the
 * note from the device or else from the service, and both ways meet in HandleNoteContentPayload,
 * which passes picture and scene on to ShowInSession. The three text editors share one panel, and
 * editingField tells OkEdit which text to store.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using QOV;

/// <summary>
/// One note row of the note list: title, date, location and description, the thumbnail decoded the first
/// time the row comes into view, the buttons by where the note lives (a green edge for a note only on this
/// device, blue for one on the service), an inline editor for the three texts, and opening the note in the
/// shared view.
/// </summary>
public sealed class NoteContainer : Behaviour
{
    public enum EditingField { None = 0, Title = 1, Location = 2, Description = 3 }

    public static readonly Color OfflineEdge = new(0.5f, 1, 0.5f, 1);
    public static readonly Color OnlineEdge = new(0, 0.74509805f, 1, 1);
    public static readonly Color DeletionHighlight = new(1, 0, 0, 1);
    public static readonly Color ClearedHighlight = new(0, 0, 0, 1);

    public const string NoImage = "No image!", Loading = "Loading...", FailedToLoad = "Failed to load content.";

    public ClientNote? note;
    public ClientNoteContent? content;
    /// <summary>
    /// SetNote replaces metadata that cannot be parsed with an empty object, so the editors can
    /// write into it without a null check.
    /// </summary>
    public NoteMetadata metadata = new();
    /// <summary>
    /// True from a successful decode until the texture is let go; while it is true,
    /// CheckIsVisibleAndLoad returns at once.
    /// </summary>
    public bool thumbnailLoaded;
    /// <summary>
    /// Doubles as the editor's lock: ShowEditor does nothing unless this is None.
    /// </summary>
    public EditingField editingField;

    public Label? noteTitleText, noteDateText, noteLocationText, noteDescriptionText;
    public RawImage? thumbnailImage;
    public RectTransform? thumbnailBox;
    public Texture2D? thumbnailTexture;
    public SceneObject? uploadButton, uploadSpacer, downloadButton, downloadSpacer;
    public SceneObject? imageLoadingSpinnerImage, networkStatusPanel;
    public Label? imageLoadingMessage;
    public Image? highlightImage, edgeImage;
    public RectTransform? layoutUpdateContent, rowRect;

    /// <summary>The scrolling view the row lies in: a row outside it is not in view even when it is in the window.</summary>
    public RectTransform? visibleArea;

    public SceneObject? noteEditPanel;
    public InputField? noteEditPanelInputfield, noteEditPanelInputfieldMultiline;
    public Label? noteEditTitle, noteEditTitleButtonText, noteEditLocationButtonText, noteEditDescriptionButtonText;
    public Button? noteEditOkButton, noteEditcancelButton;

    /// <summary>Counts the thumbnails this row decoded; the list's benchmark and tests read it.</summary>
    public int decodeCount;

    /// <summary>
    /// The handlers now hooked to the OK and cancel buttons, kept so that Connect can unhook them
    /// before adding new ones.
    /// </summary>
    private Action? _ok, _cancel;

    /// <summary>
    /// Used for a new row and for refreshing an old one: texts, date, buttons and edge are set
    /// again, while a thumbnail already decoded stays.
    /// </summary>
    public void SetNote(ClientNote n, ClientNoteContent? c)
    {
        note = n;
        content = c;
        var parsed = MetadataJson.TryDeserialize<NoteMetadata>(n.metadata);
        metadata = parsed ?? new NoteMetadata();
        // With a time zone in the metadata the date is shown in that zone; metadata that is
        // unreadable or lacks one falls back to the legacy format.
        var date = parsed?.timeZone is { } zone
            ? UnixTime.GetLocalTimeFromUtcSelvioFormat(n.createdAt, zone)
            : UnixTime.GetDateTimeStringLegacySelvioFormat(n.createdAt);
        SetText(noteTitleText, metadata.name);
        SetText(noteLocationText, metadata.location);
        SetText(noteDescriptionText, metadata.description);
        SetText(noteDateText, date);
        SetNotecontentProperties();
    }

    private static void SetText(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }

    public void SetNotecontentProperties()
    {
        if (note == null) return;
        // An id of 0 or below marks a note only on this device, which can be uploaded; a positive
        // id is one on the service, which can be downloaded.
        if (note.noteId <= 0)
        {
            ShowUploadButton();
            HideDownloadButton();
            SetEdgeColorToOffline();
        }
        else
        {
            HideUploadButton();
            ShowDownloadButton();
            SetEdgeColorToOnline();
        }
    }

    public void ShowUploadButton() => Pair(uploadButton, uploadSpacer, true);
    public void HideUploadButton() => Pair(uploadButton, uploadSpacer, false);
    public void ShowDownloadButton() => Pair(downloadButton, downloadSpacer, true);
    public void HideDownloadButton() => Pair(downloadButton, downloadSpacer, false);

    /// <summary>
    /// Exactly one of the two is active at a time, so the spacer stands in for a hidden button.
    /// </summary>
    private static void Pair(SceneObject? button, SceneObject? spacer, bool shown)
    {
        button?.SetActive(shown);
        spacer?.SetActive(!shown);
    }

    public void SetEdgeColorToOffline()
    {
        if (edgeImage != null) edgeImage.Color = OfflineEdge;
    }

    public void SetEdgeColorToOnline()
    {
        if (edgeImage != null) edgeImage.Color = OnlineEdge;
    }

    // ---- thumbnail ----

    /// <summary>True when it decoded a thumbnail now (whether or not the bytes were a picture).</summary>
    public bool CheckIsVisibleAndLoad()
    {
        // The corner count comes last because it measures rectangles, which rows without content
        // or with a finished thumbnail can skip.
        if (content == null || thumbnailLoaded || CountCornersVisibleFrom() == 0) return false;
        // The last media with bytes wins: with lengths 0, 900 and 0 the one of 900 is decoded.
        var bytes = content.medias.LastOrDefault(m => m.notemedia_data is { Length: > 0 })?.notemedia_data;
        if (bytes != null)
        {
            var decoder = Utilities.Coder;
            try
            {
                // A missing decoder is thrown into the same handler as broken picture data, so
                // either ends in a warning instead of stopping the pass over the rows.
                if (decoder == null) throw new InvalidDataException("no JPEG decoder");
                decodeCount++;
                SetImageThumbnail(decoder.DecodeBytesToTexture2D(bytes, LibJPEG.TJPF_RGBA));
                Flag_ImageSuccessfullyLoaded();
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                Debug.LogWarning("[NoteContainer] thumbnail not decoded: " + e.Message);
            }
        }
        LayoutUpdate();
        // Answers for the work spent, not for success: ContentController counts each true towards
        // DecodesPerFrame.
        return bytes != null;
    }

    /// <summary>
    /// How many of the row's four corners lie in the window (and in the list's view, when it has one); the
    /// window's own rectangle is the one the corners are counted in.
    /// </summary>
    public int CountCornersVisibleFrom()
    {
        // A row without any rectangle counts as out of view.
        var rect = (rowRect ?? Owner.GetComponent<RectTransform>())?.GetScreenRect();
        if (rect is not { } r) return 0;
        var bounds = Screen.Bounds;
        if (visibleArea != null && visibleArea.Owner.ActiveInHierarchy)
        {
            var v = visibleArea.GetScreenRect();
            var min = Vector2.Max(bounds.Min, v.Min);
            var max = Vector2.Min(bounds.Max, v.Max);
            // The intersection must not turn inside out. With the window at x 0 to 100 and the
            // list at 150 to 300, min is 150 and max 100; max is raised to 150, which leaves an
            // empty span that no corner can lie in.
            bounds = Rect.MinMax(min.X, min.Y, Math.Max(min.X, max.X), Math.Max(min.Y, max.Y));
        }
        var count = 0;
        // The lower bounds are inclusive and the upper ones exclusive: a row from x 0 to 1920 in a
        // window of the same width has its right corners at 1920, outside, so at most two corners
        // count. Callers should test for zero, not for four.
        foreach (var corner in new[] { r.Min, new Vector2(r.Max.X, r.Min.Y), r.Max, new Vector2(r.Min.X, r.Max.Y) })
            if (corner.X >= bounds.Min.X && corner.X < bounds.Max.X && corner.Y >= bounds.Min.Y && corner.Y < bounds.Max.Y) count++;
        return count;
    }

    /// <summary>
    /// Lets go of a thumbnail decoded from the note's own bytes, for a row far out of sight: it is decoded again
    /// when the row comes back into view. A notebook of thousands of notes then holds the pictures of a few
    /// screenfuls, not one picture a note. Answers whether it let one go.
    /// </summary>
    public bool ReleaseThumbnailOutOfSight()
    {
        // A texture is let go only when the content still has bytes to decode it from; otherwise
        // the picture could not come back.
        if (!thumbnailLoaded || thumbnailTexture == null || content?.medias.Any(m => m.notemedia_data is { Length: > 0 }) != true) return false;
        ReleaseThumbnailTexture(thumbnailTexture);
        thumbnailTexture = null;
        thumbnailLoaded = false;
        // The image is switched off along with losing its texture, so it does not keep pointing at
        // a disposed one; Flag_ImageSuccessfullyLoaded switches it on again.
        if (thumbnailImage != null) (thumbnailImage.Texture, thumbnailImage.Enabled) = (null, false);
        return true;
    }

    /// <summary>
    /// Takes over ownership of the texture and disposes the one held before, so the argument must
    /// not be the texture the row already holds.
    /// </summary>
    public void SetImageThumbnail(Texture2D texture)
    {
        ReleaseThumbnailTexture(thumbnailTexture);
        thumbnailTexture = texture;
        if (thumbnailImage != null) thumbnailImage.Texture = texture;
        // The box keeps its width and takes its height from the picture's proportions: width 200
        // with a 640 by 480 texture gives 200 / 1.333 = 150. The cast to float prevents integer
        // division, and a height of 0 is left out.
        if (thumbnailBox != null && texture.Height > 0)
            thumbnailBox.SizeDelta = new Vector2(thumbnailBox.SizeDelta.X, thumbnailBox.SizeDelta.X / ((float)texture.Width / texture.Height));
    }

    /// <summary>
    /// Call it after SetImageThumbnail: it enables the image and sets the flag that stops further
    /// decoding.
    /// </summary>
    public void Flag_ImageSuccessfullyLoaded()
    {
        thumbnailLoaded = true;
        HideLoadingSpinner();
        HideImageLoadingMessage();
        networkStatusPanel?.SetActive(false);
        if (thumbnailImage != null) thumbnailImage.Enabled = true;
    }

    /// <summary>
    /// The message call also raises the status panel, so only the spinner is left to switch off.
    /// </summary>
    public void Flag_NoImageFound()
    {
        ShowImageLoadingMessage(NoImage);
        imageLoadingSpinnerImage?.SetActive(false);
    }

    public void FailedToLoadNotecontent()
    {
        imageLoadingSpinnerImage?.SetActive(false);
        ShowImageLoadingMessage(FailedToLoad);
    }

    public void ShowImageLoadingMessage(string text)
    {
        if (imageLoadingMessage != null)
        {
            imageLoadingMessage.Text = text;
            imageLoadingMessage.Owner.SetActive(true);
        }
        networkStatusPanel?.SetActive(true);
    }

    /// <summary>
    /// Leaves the status panel up, since the spinner shares it; callers that are done with both
    /// hide the panel themselves.
    /// </summary>
    public void HideImageLoadingMessage()
    {
        if (imageLoadingMessage == null) return;
        imageLoadingMessage.Text = "";
        imageLoadingMessage.Owner.SetActive(false);
    }

    public void ShowLoadingSpinner()
    {
        networkStatusPanel?.SetActive(true);
        imageLoadingSpinnerImage?.SetActive(true);
    }

    public void HideLoadingSpinner() => imageLoadingSpinnerImage?.SetActive(false);

    public void Highlight_OnAttemptingToDownloadRawMedia()
    {
        ShowLoadingSpinner();
        ShowImageLoadingMessage(Loading);
    }

    public void Highlight_OnAttemptingToDeletion()
    {
        if (highlightImage == null) return;
        highlightImage.Enabled = true;
        highlightImage.Color = DeletionHighlight;
    }

    /// <summary>
    /// Disabling hides the highlight; the colour is reset too, so the deletion red does not remain
    /// on the image.
    /// </summary>
    public void UnHighlight()
    {
        if (highlightImage == null) return;
        highlightImage.Enabled = false;
        highlightImage.Color = ClearedHighlight;
    }

    // ---- opening ----

    /// <summary>Set in the scene: the notes service client and the database that open the note.</summary>
    public FieldnotesRestAPI? api;

    /// <summary>A row put its note into the current session's view; the view names it and, outside a call, comes up.</summary>
    public static event Action<ClientNote>? Opened;

    public void OnClick_NoteContainer()
    {
        if (note == null) return;
        Highlight_OnAttemptingToDownloadRawMedia();
        var payload = new NotecontentPayload { noteId = note.noteId };
        // The device's copy is tried first and fills the payload in place. Without a database
        // instance the comparison with true fails, and the service is asked instead.
        if (ClientNoteDB.instance?.TryReadFromClientDB(note, payload) == true) HandleNoteContentPayload(payload);
        else StartRoutine(GetNotecontentsAndItsMedias(note));
    }

    public IEnumerator GetNotecontentsAndItsMedias(ClientNote n)
    {
        var client = Hook.Handed(api, nameof(NoteContainer), nameof(api));
        yield return client.GetNotecontent(new NotecontentPayload { noteId = n.noteId }, 2, 2, HandleNoteContentPayload);
    }

    /// <summary>The note's picture and scene go into the Note context of the current session, which becomes the shown one.</summary>
    public void HandleNoteContentPayload(NotecontentPayload? payload)
    {
        if (payload == null || note == null) return;
        if (payload.contents is not { Count: > 0 })
        {
            FailedToLoadNotecontent();
            return;
        }
        // Only the first content of a note is opened, whatever number the payload brings.
        var first = payload.contents[0];
        if (first.metadata == null) return;
        var contentMetadata = MetadataJson.TryDeserialize<NoteContentMetadata>(first.metadata);
        byte[]? picture = null, scene = null, depth = null;
        BackgroundMetadata? pictureMetadata = null;
        foreach (var media in first.medias ?? [])
        {
            // The bytes are looked up by binary name, so a media without one has nothing to fetch.
            if (media?.binaryName == null) continue;
            var bytes = payload.GetPayload(media.binaryName);
            switch (media.mediaType)
            {
                case MediaTypes.image_raw:
                    picture = bytes;
                    // The content's own image metadata takes precedence, then the media's, then a
                    // default with angle 0 and no flip. Half angles round to the even neighbour:
                    // 2.5 becomes 2 and 3.5 becomes 4.
                    pictureMetadata = contentMetadata?.imageMetadata is { } image
                        ? new BackgroundMetadata((int)Math.Round(image.cameraAngle, MidpointRounding.ToEven), image.cameraFlip, new CameraPose(0), 0)
                        : MetadataJson.TryDeserialize<BackgroundMetadata>(media.metadata) ?? new BackgroundMetadata(0, false, new CameraPose(0), 0);
                    break;
                case MediaTypes.scene_raw: scene = bytes; break;
                case MediaTypes.image_depth: depth = bytes; break;
            }
        }
        // Picture and scene are both required before anything is stored or shown; depth is
        // optional.
        if (picture == null || scene == null || pictureMetadata == null) return;
        // A content with id 0 is shown but not stored.
        if (first.notecontentId != 0) ClientNoteDB.instance?.StoreNoteContentMediaFromServer(first, payload);
        ShowInSession(picture, scene, depth, pictureMetadata);
        UiEventFieldnote.CloseFieldnotes();
    }

    private void ShowInSession(byte[] picture, byte[] scene, byte[]? depth, BackgroundMetadata pictureMetadata)
    {
        var session = Selvio.wsSesMngr?.currentSession;
        var contexts = session?.contextManager;
        if (session == null || contexts == null || note == null) return;
        // The note's context is selected before SelectedContext is read, so that the scene and
        // picture below go into it and not into the context shown before.
        contexts.SetSelectedContext(ContextType.Note, note.noteId);
        if (contexts.SelectedContext is not { } context) return;
        context.paused = false;
        if (context.scene is { } contextScene && contextScene.sceneManager is { } sceneManager)
        {
            // The mode is set before the scene data is read into the manager.
            if (pictureMetadata.cameraPose.Is3DSetup()) sceneManager.SetARMode();
            using var stream = new MemoryStream(scene, writable: false);
            sceneManager.ReadInboundSceneData(stream, true, contextScene, true);
        }
        // The picture gets a new frame number from the session, written into the metadata before
        // both are handed over.
        pictureMetadata.frameNumber = session.IncreaseImageFrameNumber();
        // The display manager is given pooled buffers instead of the payload's arrays; a missing
        // or empty depth map becomes a buffer of length 0, not null.
        context.backgroundDisplayManager.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(picture),
            depth is { Length: > 0 } ? ByteBufferPool.CreateCopyOf(depth) : ByteBufferPool.GetByteArray(0), pictureMetadata, nameof(NoteContainer));
        contexts.SetLocalSelectedContextType(ContextType.Note, false, note.noteId);
        // The row's spinner and "Loading..." were for the opening, which is over.
        HideLoadingSpinner();
        HideImageLoadingMessage();
        // With a thumbnail the panel would cover the picture, so it goes; a row without one keeps
        // it.
        if (thumbnailLoaded) networkStatusPanel?.SetActive(false);
        // Raised last, when the context is filled and selected, so listeners can already rely on
        // it.
        Opened?.Invoke(note);
    }

    // ---- inline editing ----

    public void ShowTitleEditor() => ShowEditor(EditingField.Title, noteEditTitleButtonText, noteTitleText, false);
    public void ShowLocationEditor() => ShowEditor(EditingField.Location, noteEditLocationButtonText, noteLocationText, false);
    public void ShowDescriptionEditor() => ShowEditor(EditingField.Description, noteEditDescriptionButtonText, noteDescriptionText, true);

    private void ShowEditor(EditingField field, Label? caption, Label? value, bool multiline)
    {
        // A second editor cannot open over a running one, because the panel and its input fields
        // are shared and the text being typed would be lost.
        if (editingField != EditingField.None) return;
        noteEditPanel?.SetActive(true);
        if (noteEditTitle != null) noteEditTitle.Text = caption?.Text ?? "";
        var shown = multiline ? noteEditPanelInputfieldMultiline : noteEditPanelInputfield;
        var other = multiline ? noteEditPanelInputfield : noteEditPanelInputfieldMultiline;
        // Filled without notification, so loading the present text does not count as typing.
        shown?.SetTextWithoutNotify(NotNullText(value?.Text));
        shown?.Owner.SetActive(true);
        other?.Owner.SetActive(false);
        editingField = field;
        Connect(noteEditOkButton, ref _ok, OkEdit);
        Connect(noteEditcancelButton, ref _cancel, CancelEdit);
        shown?.ActivateInputField();
        LayoutUpdate();
    }

    /// <summary>
    /// Unhooks the handler kept in the slot before adding the new one. Opening the editor three
    /// times therefore still leaves one OkEdit per click, not three.
    /// </summary>
    private static void Connect(Button? button, ref Action? slot, Action action)
    {
        if (button == null) return;
        if (slot != null) button.Clicked -= slot;
        slot = action;
        button.Clicked += slot;
    }

    public void OkEdit()
    {
        try
        {
            // Both texts are read before ClearInputs empties the fields; the switch then uses the
            // multiline one for the description only.
            var single = noteEditPanelInputfield?.Text ?? "";
            var multi = noteEditPanelInputfieldMultiline?.Text ?? "";
            switch (editingField)
            {
                case EditingField.Title:
                    SetText(noteTitleText, single);
                    metadata.name = single;
                    break;
                case EditingField.Location:
                    SetText(noteLocationText, single);
                    metadata.location = single;
                    break;
                case EditingField.Description:
                    SetText(noteDescriptionText, multi);
                    metadata.description = multi;
                    break;
            }
            ClearInputs();
            // An OK without an open editor changes no text and stores nothing.
            if (note != null && editingField != EditingField.None)
            {
                // The whole metadata object is written back, so the two texts not being edited
                // keep the values SetNote parsed.
                note.metadata = MetadataJson.Serialize(metadata);
                ClientNoteDB.instance?.UpdateNote(note, true);
            }
            noteEditPanel?.SetActive(false);
            LayoutUpdate();
        }
        catch (Exception e) when (e is SQLite.SQLiteException or InvalidOperationException)
        {
            Debug.LogWarning("[NoteContainer] edit not stored: " + e.Message);
        }
        finally
        {
            // Reset on failure too; otherwise ShowEditor would refuse to open any editor on this
            // row again.
            editingField = EditingField.None;
        }
    }

    /// <summary>
    /// Labels and metadata change only in OkEdit, so cancelling has nothing to restore.
    /// </summary>
    public void CancelEdit()
    {
        ClearInputs();
        noteEditPanel?.SetActive(false);
        editingField = EditingField.None;
    }

    private void ClearInputs()
    {
        noteEditPanelInputfield?.SetTextWithoutNotify("");
        noteEditPanelInputfieldMultiline?.SetTextWithoutNotify("");
    }

    public void LayoutUpdate() => ScreenLayout.Update(this, layoutUpdateContent);

    public void ForceLayout() => ScreenLayout.Rebuild(layoutUpdateContent);

    public void ReleaseThumbnailTexture(Texture2D? texture) => texture?.Dispose();

    /// <summary>
    /// The texture is disposed here because the row owns it, and the reference is cleared so that
    /// it cannot be released a second time.
    /// </summary>
    public void Destroy()
    {
        ReleaseThumbnailTexture(thumbnailTexture);
        thumbnailTexture = null;
        SceneObject.Destroy(Owner);
    }

    public ClientNote? GetNote() => note;

    public ClientNoteContent? GetNoteContent() => content;

    public static string NotNullText(string? text) => text ?? "";
}
