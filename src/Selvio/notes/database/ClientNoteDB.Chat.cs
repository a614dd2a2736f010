using QOV;

public partial class ClientNoteDB
{
    /// <summary>Replaces the kept chat history with this call's; failures reach the chat, which handles them.</summary>
    public void StoreChat(string chatjson, long sessionId)
    {
        CheckAndOpenIfClosed();
        var db = connection ?? throw new InvalidOperationException("The notes database is not open.");
        var enciphered = EncryptHelper.EncryptChatString(chatjson, sessionId);
        NotesSchema.EnsureTable<ChatTable>(db);
        db.RunInTransaction(() =>
        {
            db.DeleteAll<ChatTable>();
            db.Insert(new ChatTable { json = enciphered });
        });
    }

    /// <summary>
    /// The kept history, or empty text when there is none or it belongs to another session (its key differs);
    /// none for a stored empty text or session id 0. Never fails.
    /// </summary>
    public string? RestoreChat(long sessionId)
    {
        try
        {
            CheckAndOpenIfClosed();
            var db = connection;
            if (db == null) return "";
            var rows = db.Query<ChatTable>("SELECT * from ChatTable");
            if (rows.Count == 0) return "";
            var chat = EncryptHelper.DecryptChatString(rows[0].json, sessionId);
            // The cipher has no check of its key: under another session's key about one value in 256 still
            // ends in valid padding and reads as noise. The history is JSON, so noise is another session's.
            return chat == null || IsJson(chat) ? chat : "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(text);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
