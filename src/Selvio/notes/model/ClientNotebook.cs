using QOV;
using SQLite;

/// <summary>A notebook row of the local notes database, with its local id and the when-online flags.</summary>
public class ClientNotebook : NotebookBase
{
    [PrimaryKey, AutoIncrement]
    public int clientNotebookId { get; set; }

    public byte uploadWhenOnline { get; set; }
    public byte deleteWhenOnline { get; set; }
    public byte updateWhenOnline { get; set; }
    public byte keepLocally { get; set; }

    /// <summary>When the notes screen last opened the notebook.</summary>
    public long lastOpenTime { get; set; }

    /// <summary>Made from the service's catalog and still waiting for its data.</summary>
    public bool onSyncronization { get; set; }

    public ClientNotebook() { }

    public ClientNotebook(string? metadata, long createdAt, long updatedAt, byte uploadWhenOnline)
    {
        this.metadata = metadata;
        this.createdAt = createdAt;
        this.updatedAt = updatedAt;
        this.uploadWhenOnline = uploadWhenOnline;
    }

    /// <summary>Not on the service: never uploaded (0) or carrying its temporary negative id.</summary>
    public bool isOfflineNotebook() => notebookId <= 0;
}
