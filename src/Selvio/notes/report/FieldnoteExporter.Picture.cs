using System.Collections;
using Engine;
using Engine.Rendering;
using QOV;

// A note's picture is the note as the workspace shows it: its image, depth and annotation scene are put
// into a Note context of the default session, that view is rendered off screen, and the result is encoded
// on a worker while the frame loop goes on.
public sealed partial class FieldnoteExporter
{
    public Texture2D? captureTex;
    public byte[]? captureTexPixels;
    public int captureTexWidth, captureTexHeight;
    public ReportPictureEncoder? jpegEncoder;
    private bool _noteShown;
    private ReportPictureEncoder? _orphanEncoder;
    private GetLocalState? _pausedReader;

    public const string NoteSourceHint = "NoteContainer";

    private static WorkspaceSessionManager? Sessions => Selvio.wsSesMngr;

    /// <summary>Export mode is on: between <see cref="ConfigureForExportMode"/> and the end of <see cref="RestoreFromExportMode"/>.</summary>
    public bool inExportMode { get; private set; }

    public IEnumerator ConfigureForExportMode()
    {
        inExportMode = true;
        var sessions = Sessions;
        currentFocusedId = 0;
        lastSession = sessions?.currentSession;
        var defaultSession = sessions?.defaultSession;
        if (sessions != null && defaultSession != null)
        {
            if (lastSession == defaultSession)
            {
                closeDefaultSession = false;
                oldDefaultSelected = defaultSession.contextManager?.SelectedContext;
            }
            else
            {
                closeDefaultSession = true;
                currentFocusedId = lastSession?.contextManager?.focusedContext?.contextId ?? 0;
            }
            FocusNullIfPossible();
            sessions.ActivateDefaultSession();
            // The call-state reader would take the export's own selections for the call's: it pauses, and only
            // it (the session's other channels go on). One that did not run, as outside a call, stays so.
            _pausedReader = lastSession?.onlineResources?.getLocalState is { IsActiveAndEnabled: true } reader ? reader : null;
            if (_pausedReader != null)
            {
                // Its read loop would go on with the component off; switched on again, it starts a new one.
                _pausedReader.StopAllRoutines();
                _pausedReader.Enabled = false;
            }
        }
        yield return null;
    }

    public IEnumerator RestoreFromExportMode()
    {
        var sessions = Sessions;
        if (closeDefaultSession && sessions?.defaultSession != null)
        {
            sessions.DeactivateSession(sessions.defaultSession);
            closeDefaultSession = false;
        }
        yield return null;
        if (sessions == null)
        {
            inExportMode = false;
            yield break;
        }
        if (lastSession is { IsDestroyed: false }) sessions.ActivateSession(lastSession);
        if (_pausedReader is { IsDestroyed: false }) _pausedReader.Enabled = true;
        _pausedReader = null;
        // The offline session's manager told the screens of its own provider while it was on: the call's is
        // told again, so its "Viewing" or "Sharing" stands as before.
        if (sessions.currentSession != sessions.defaultSession) sessions.currentSession?.contextManager?.AnnounceProvider();
        var manager = sessions.currentSession?.contextManager;
        if (manager != null && (manager.focusedContext == null || manager.focusedContext.contextId == 0) && currentFocusedId != 0)
            manager.FocusContext(currentFocusedId);
        if (oldDefaultSelected != null && sessions.defaultSession?.contextManager is { } defaults)
        {
            if (!oldDefaultSelected.IsDestroyed)
            {
                defaults.SetLocalSelectedContextType(oldDefaultSelected);
                defaults.FocusContext(oldDefaultSelected.contextId);
            }
            oldDefaultSelected = null;
        }
        inExportMode = false;
    }

    public void FocusNullIfPossible()
    {
        try
        {
            var sessions = Sessions;
            var manager = sessions?.currentSession?.contextManager ?? sessions?.defaultSession?.contextManager;
            manager?.FocusContext(WorkspaceContextManager.NULL_WORKSPACECONTEXT);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // Nothing to unfocus.
        }
    }

    public IEnumerator LoadNote(ClientNote note)
    {
        _noteShown = false;
        var payload = new NotecontentPayload { noteId = note.noteId };
        if (Notes().TryReadFromClientDB(note, payload))
        {
            HandleNoteContentPayload(payload);
            yield break;
        }
        var api = FieldnotesRestAPI.instance;
        if (api == null) yield break;
        bool done = false;
        yield return api.GetNotecontent(payload, 2, 2.0f, result =>
        {
            HandleNoteContentPayload(result);
            done = true;
        });
        while (!done) yield return null;
    }

    public void HandleNoteContentPayload(NotecontentPayload? payload)
    {
        if (payload?.contents is not { Count: > 0 } contents || string.IsNullOrEmpty(contents[0].metadata)) return;
        var content = contents[0];
        var contentMetadata = MetadataJson.TryDeserialize<NoteContentMetadata>(content.metadata);
        byte[]? image = null, scene = null, depth = null;
        BackgroundMetadata? metadata = null;
        foreach (var media in content.medias ?? new List<ContentMedia>())
        {
            byte[]? bytes = payload.GetPayload(media.binaryName);
            switch (media.mediaType)
            {
                case MediaTypes.image_raw:
                    image = bytes;
                    metadata = ImageMetadata(contentMetadata, media);
                    break;
                case MediaTypes.scene_raw:
                    scene = bytes;
                    break;
                case MediaTypes.image_depth:
                    depth = bytes;
                    break;
            }
        }
        if (image == null || scene == null) return;
        var defaultSession = Sessions?.defaultSession;
        var manager = defaultSession?.contextManager;
        if (defaultSession == null || manager == null) return;
        manager.SetSelectedContext(ContextType.Note, payload.noteId);
        var context = manager.SelectedContext;
        if (context == null) return;
        context.paused = false;
        metadata ??= new BackgroundMetadata();
        if (metadata.cameraPose.Is3DSetup()) context.scene?.sceneManager?.SetARMode();
        if (context.scene is { } contextScene && contextScene.sceneManager is { } sceneManager)
        {
            try
            {
                sceneManager.ReadInboundSceneData(new MemoryStream(scene, writable: false), true, contextScene, true);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A stored scene is outside input: a broken one costs its annotations, not the export.
                Debug.LogWarning("note scene not shown: " + e.Message);
            }
        }
        metadata.frameNumber = context.currentFrameNumber = defaultSession.IncreaseImageFrameNumber();
        context.backgroundDisplayManager.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(image),
            depth == null ? ByteBufferPool.GetByteArray(0) : ByteBufferPool.CreateCopyOf(depth), metadata, NoteSourceHint);
        _noteShown = true;
    }

    private static BackgroundMetadata ImageMetadata(NoteContentMetadata? content, ContentMedia media)
    {
        if (content?.imageMetadata is { } old)
            return new BackgroundMetadata { deviceOrientation = (int)Math.Round(old.cameraAngle, MidpointRounding.ToEven), verticalFlip = old.cameraFlip };
        return MetadataJson.TryDeserialize<BackgroundMetadata>(media.metadata) ?? new BackgroundMetadata();
    }

    public IEnumerator RenderNoteAndSave()
    {
        var sessions = Sessions;
        var defaultSession = sessions?.defaultSession;
        var context = defaultSession?.contextManager?.SelectedContext;
        if (!_noteShown || sessions == null || defaultSession?.contextManager == null || context == null) yield break;
        var current = sessions.currentSession;
        if (current?.contextManager?.focusedContext is { contextId: not 0 } focused) currentFocusedId = focused.contextId;
        defaultSession.contextManager.FocusContext(context.contextId);
        if (current != defaultSession) current?.contextManager?.FocusContext(WorkspaceContextManager.NULL_WORKSPACECONTEXT);
        current?.sessionViewPort?.Unlink();
        defaultSession.sessionViewPort?.Unlink();
        context.backgroundDisplayManager.selectedContextImage.View(context.backgroundDisplayManager);
        DynamicFps.noSleep = true;
        yield return null;
        var renderer = context.workspaceRenderer;
        // The renderer sizes its picture for the frame it was given; a busy machine may take a frame or two more.
        for (int i = 0; i < 10 && renderer?.renderTexture == null; i++) yield return null;
        var size = renderer?.renderTexture;
        if (renderer == null || size == null)
        {
            Debug.LogWarning("note picture not rendered: the note's view has no picture");
            DynamicFps.noSleep = false;
            yield break;
        }
        using (var target = new RenderTexture(size.Width, size.Height) { Name = "note picture" })
        {
            renderer.RenderContext(target);
            captureTex = new Texture2D(size.Width, size.Height, TextureFormat.RGBA32) { Name = "note picture" };
            target.ReadPixels(captureTex);
        }
        if (exportFile)
        {
            var pixels = captureTex.Pixels;
            if (captureTexPixels == null || captureTexPixels.Length != pixels.Length) captureTexPixels = new byte[pixels.Length];
            Buffer.BlockCopy(pixels, 0, captureTexPixels, 0, pixels.Length);
            (captureTexWidth, captureTexHeight) = (captureTex.Width, captureTex.Height);
            var job = new PictureJob(captureTexPixels, captureTexWidth, captureTexHeight, PictureFileName(noteContentName), contentFolderPath, jpegEncoder);
            encodeBusy = true;
            Interlocked.MemoryBarrier();
            ThreadPool.QueueUserWorkItem(_ => FrameSave(job));
            // The wait is for this picture's own job: a job of a pass that died before it can still be running,
            // and its end clears the busy flag while this one encodes.
            while (!job.Done)
            {
                FocusNullIfPossible();
                yield return null;
            }
            if (job.Jpeg != null)
            {
                imageCache[job.Name] = job.Jpeg;
                if (job.Path != null) exportImageList.Add(job.Path);
            }
        }
        // The texture is RGBA already: it goes to the clipboard export as it is.
        if (exportClipboard) CaptureScreenshot.ExportTextureToDeviceClipboard(captureTex);
        captureTex.Dispose();
        captureTex = null;
        DynamicFps.noSleep = false;
        FocusNullIfPossible();
        defaultSession.contextManager.FocusContext(WorkspaceContextManager.NULL_WORKSPACECONTEXT);
        defaultSession.GetUserWithDeviceId(InitializationManager._deviceId)?.GetDevice(InitializationManager._deviceId)?.RemoveContext(context);
    }

    /// <summary>What the worker gets and gives back; the main thread reads the result once the busy flag is clear.</summary>
    private sealed class PictureJob(byte[] pixels, int width, int height, string name, string folder, ReportPictureEncoder? encoder)
    {
        public readonly ReportPictureEncoder? Encoder = encoder;
        public readonly byte[] Pixels = pixels;
        public readonly int Width = width, Height = height;
        public readonly string Name = name, Folder = folder;
        public byte[]? Jpeg;
        public string? Path;
        public volatile bool Done;
    }

    /// <summary>Worker: encodes the picture and writes it into the Content folder; failures cost only this picture.</summary>
    private void FrameSave(PictureJob job)
    {
        try
        {
            var encoder = job.Encoder ?? throw new InvalidOperationException("no compressor for this pass");
            job.Jpeg = encoder.Encode(job.Pixels, job.Width, job.Height);
            string path = System.IO.Path.Combine(job.Folder, job.Name);
            File.WriteAllBytes(path, job.Jpeg);
            job.Path = path;
        }
        catch (Exception e)
        {
            Debug.LogWarning("note picture not saved: " + e.Message);
        }
        finally
        {
            // A compressor its pass gave up while this encode ran is freed here, after its last use.
            Interlocked.Exchange(ref _orphanEncoder, null)?.Dispose();
            Interlocked.MemoryBarrier();
            encodeBusy = false;
            Interlocked.MemoryBarrier();
            job.Done = true;
        }
    }

    public void InitLibJpeg()
    {
        DestroyLibJpeg();
        try
        {
            jpegEncoder = new ReportPictureEncoder();
        }
        catch (InvalidOperationException e)
        {
            // Without the coder the report is written without pictures.
            Debug.LogWarning(e.Message);
        }
    }

    /// <summary>
    /// Frees the pass's compressor; one that a worker still encodes with is handed to that worker to free
    /// (freeing it under the running encode would pull the native buffer from under it).
    /// </summary>
    public void DestroyLibJpeg()
    {
        var encoder = jpegEncoder;
        jpegEncoder = null;
        if (encoder == null) return;
        if (encodeBusy)
        {
            Interlocked.Exchange(ref _orphanEncoder, encoder);
            return;
        }
        encoder.Dispose();
    }
}
