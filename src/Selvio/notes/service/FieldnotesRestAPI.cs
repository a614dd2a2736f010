using System.Collections;
using Engine;

/// <summary>
/// The client of the notes service: one resumable routine per operation, each posting one binary JSON
/// message to the service and handing the reply, or nothing, to its callback exactly once. A failure of
/// code 0 (no answer, a request not sent, an unmapped status) is sent again after a wait, up to the number
/// of sends asked for; any other code is a refusal. Holds no state; only the two deletes touch storage.
/// </summary>
public sealed class FieldnotesRestAPI : Behaviour
{
    public const int FIELDNOTE_DEFAULT_RETRIES = 1;
    public const float FIELDNOTE_DEFAULT_RETRY_DELAY = 2.0f;

    public static FieldnotesRestAPI? instance;

    /// <summary>
    /// The largest picture this client stores in a note: a 1280x720 frame, which a JPEG at quality 90 never
    /// exceeds in its raw RGBA size. The reply caps below are sized from it so that nothing the client uploads
    /// is refused when it comes back, while a reply still cannot grow without bound.
    /// </summary>
    public const int PictureBytesBound = 1280 * 720 * 4;

    /// <summary>A note's full content: picture, depth image, scene and thumbnail, each at most a picture's size.</summary>
    public const int NoteContentReplyBytes = 4 * PictureBytesBound + 1024 * 1024;

    /// <summary>The notes of a notebook with their thumbnails; the note list asks for all of a notebook's at once.</summary>
    public const int NotesReplyBytes = 16 * 1024 * 1024;

    /// <summary>The catalog comes whole in one reply (the service has no paging): some 40 bytes a notebook or note.</summary>
    public const int CatalogReplyBytes = 8 * 1024 * 1024;

    /// <summary>The notes database the delete replies are applied to; set in the scene.</summary>
    public ClientNoteDB? _clientNoteDB;

    /// <summary>Recomputed for every request, so a change of server takes effect at the next one.</summary>
    public static string fieldNoteUri => InitializationManager._binaryPath + "/fieldnotes/";

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private ClientNoteDB Db => Hook.Handed(_clientNoteDB, nameof(FieldnotesRestAPI), nameof(_clientNoteDB));

    public IEnumerator GetNotebooks(LongIdPayload payload, int maxRetries, float retryWaitSeconds, Action<NotebookPayload?> retval) =>
        Exchange("getnotebook", payload, maxRetries, retryWaitSeconds, retval);

    public IEnumerator CreateNotebook(NotebookPayload payload, int maxRetries, float retryWaitSeconds, Action<NotebookPayload?> retval) =>
        Exchange("addnotebook", payload, maxRetries, retryWaitSeconds, retval);

    public IEnumerator UpdateNotebook(NotebookPayload updatePayload, int maxRetries, float retryWaitSeconds, Action<NotebookPayload?> retval) =>
        Exchange("updatenotebook", updatePayload, maxRetries, retryWaitSeconds, retval);

    public IEnumerator DeleteNotebookRequest(NotebookPayload inputPayload, int maxRetries, float retryWaitSeconds, Action<bool> retval)
    {
        var asked = new HashSet<long>(inputPayload.notebooks?.Where(n => n != null).Select(n => n.notebookId) ?? []);
        return Exchange<NotebookPayload>("deletenotebook", inputPayload, maxRetries, retryWaitSeconds, r => retval(r != null), reply =>
        {
            // Only what was asked for: a reply naming other notebooks must not delete them here.
            foreach (var notebook in reply.notebooks ?? [])
                if (notebook != null && asked.Contains(notebook.notebookId)) Db.DeleteNotebook(notebook.notebookId, true);
        });
    }

    /// <summary><paramref name="refused"/> hears the code of a refusal (not of a failure worth retrying) before the callback.</summary>
    public IEnumerator AddNoteAndAddNotecontent(NotePayload inputPayload, int maxRetries, float retryWaitSeconds, Action<NotePayload?> retval,
        Action<int>? refused = null) =>
        Exchange("addnote", inputPayload, maxRetries, retryWaitSeconds, retval, refused: refused);

    public IEnumerator UpdateNote(NotePayload inputPayload, int maxRetries, float retryWaitSeconds, Action<NotePayload?> retval) =>
        Exchange("updatenote", inputPayload, maxRetries, retryWaitSeconds, retval);

    public IEnumerator DeleteNoteRequest(NotePayload inputPayload, int maxRetries, float retryWaitSeconds, Action<bool> retval)
    {
        var asked = new HashSet<long>(inputPayload.notes?.Where(n => n != null).Select(n => n.noteId) ?? []);
        return Exchange<NotePayload>("deletenote", inputPayload, maxRetries, retryWaitSeconds, r => retval(r != null), reply =>
        {
            foreach (var note in reply.notes ?? [])
                if (note != null && asked.Contains(note.noteId)) Db.DeleteNote(note.noteId, true);
        });
    }

    public IEnumerator GetNotesAndThumbnails(LongIdPayload inputPayload, int maxRetries, float retryWaitSeconds, Action<NotePayload?> retval) =>
        Exchange("getnote", inputPayload, maxRetries, retryWaitSeconds, retval, maxReplyBytes: NotesReplyBytes);

    public IEnumerator GetNotecontent(NotecontentPayload inputPayload, int maxRetries, float retryWaitSeconds, Action<NotecontentPayload?> retval) =>
        Exchange("getnotecontent", inputPayload, maxRetries, retryWaitSeconds, retval, maxReplyBytes: NoteContentReplyBytes);

    public IEnumerator GetCatalog(CatalogPayload inputPayload, int maxRetries, float retryWaitSeconds, Action<CatalogPayload?> retval) =>
        Exchange("getcatalog", inputPayload, maxRetries, retryWaitSeconds, retval, maxReplyBytes: CatalogReplyBytes);

    /// <summary>
    /// One exchange: the same bytes on every send. <paramref name="applyDeleted"/> (the deletes) removes
    /// locally what a successful or "already gone" (5019) reply lists; when that throws, the exchange goes on
    /// as after a retryable failure. <paramref name="maxReplyBytes"/> caps the reply body of the kinds that carry
    /// media or a whole catalog; the others keep the cap of a short reply.
    /// </summary>
    private IEnumerator Exchange<T>(string operation, BinaryJsonBase message, int maxRetries, float retryWaitSeconds,
        Action<T?> retval, Action<T>? applyDeleted = null, int maxReplyBytes = 0, Action<int>? refused = null) where T : BinaryJsonBase, new()
    {
        byte[] body;
        using (var stream = BinaryJsonParser.ToBinaryJSONStream(message))
            body = stream?.ToArray() ?? [];
        var sendsLeft = maxRetries;
        while (true)
        {
            var request = new QOVHTTPRequest(fieldNoteUri + operation, new MemoryStream(body, writable: false), true, true, maxReplyBytes);
            yield return request;
            // A reply's JSON may be as long as the reply body this request accepts.
            var reply = EndpointResultHandler.GetResponseBinaryJson<T>(request, ErrorGroups.FIELDNOTES,
                maxJsonLength: maxReplyBytes > 0 ? maxReplyBytes : QOVHTTPClientRequest.MaxReplyBodyBytes);
            if (reply == null)
            {
                Tell(operation, retval, null);
                yield break;
            }
            var code = reply.error?.errorcode ?? 0;
            var gone = applyDeleted != null && reply.error != null && code == (int)FieldnotesErrorCodes.ITEM_NOT_FOUND_IN_DATABASE;
            if (reply.error == null || gone)
            {
                if (applyDeleted == null || TryApply(operation, applyDeleted, reply))
                {
                    Tell(operation, retval, reply);
                    yield break;
                }
            }
            else if (code != (int)FieldnotesErrorCodes.NULL_RESPONSE)
            {
                Debug.Log("[Fieldnotes] " + operation + " refused: " + EndpointResultHandler.ErrorMapper(ErrorGroups.FIELDNOTES, code));
                if (refused != null) Tell(operation, refused, code);
                Tell(operation, retval, null);
                yield break;
            }
            yield return new WaitSeconds(retryWaitSeconds);
            if (--sendsLeft <= 0)
            {
                Tell(operation, retval, null);
                yield break;
            }
        }
    }

    private static bool TryApply<T>(string operation, Action<T> apply, T reply)
    {
        try
        {
            apply(reply);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[Fieldnotes] " + operation + " reply not applied locally, sending again: " + e.Message);
            return false;
        }
    }

    /// <summary>The callback runs once; what it throws is the caller's fault and must not end the frame loop.</summary>
    private static void Tell<T>(string operation, Action<T> retval, T reply)
    {
        try
        {
            retval(reply);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[Fieldnotes] the " + operation + " callback failed: " + e.Message);
        }
    }
}
