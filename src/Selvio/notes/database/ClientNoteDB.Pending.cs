using Engine;

public partial class ClientNoteDB
{
    /// <summary>Rows with any when-online flag, as last counted.</summary>
    public int pendingOnlineActions;

    /// <summary>Start of the last write-back pass (ms).</summary>
    public long lastUpdateTime;

    /// <summary>Last refresh of <see cref="pendingOnlineActions"/> by the pass (ms).</summary>
    public long lastUpdateTimePending;

    /// <summary>Start of the running exchange (ms); 0 when none runs.</summary>
    public long busyStartTime;

    /// <summary>Consecutive failures of each kind of write-back work.</summary>
    public int errorSkipNotebookDeletions, errorSkipNoteDeletions, errorSkipNotebookupdates, errorSkipNoteUpdates,
        errorSkipNotebooksUpload, errorSkipNotesUpload;

    /// <summary>Recounts the pending service work; when there is some, the next frame runs a write-back pass.</summary>
    public void UpdateNumberOfPendingOnlineActions()
    {
        try
        {
            var db = Open();
            pendingOnlineActions = db.ExecuteScalar<int>(
                "SELECT (SELECT COUNT(*) from ClientNote WHERE uploadWhenOnline=1 OR deleteWhenOnline=1 OR updateWhenOnline=1 )  + " +
                "(SELECT COUNT(*) from ClientNotebook WHERE uploadWhenOnline=1 OR deleteWhenOnline=1 OR updateWhenOnline=1 ) AS onlineops");
            if (pendingOnlineActions > 0) lastUpdateTime = UnixTime.Milliseconds() - 1500;
            GetServerCounts();
        }
        catch (Exception e)
        {
            Debug.LogWarning("[ClientNoteDB] pending service work not counted: " + e.Message);
        }
    }
}
