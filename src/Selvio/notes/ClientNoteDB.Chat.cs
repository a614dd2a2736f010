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
            return EncryptHelper.DecryptChatString(rows[0].json, sessionId);
        }
        catch (Exception)
        {
            return "";
        }
    }
}
