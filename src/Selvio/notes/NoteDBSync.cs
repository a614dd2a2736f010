using Engine;

/// <summary>Brings the local notes database in line with the notes service's catalog.</summary>
public partial class NoteDBSync : Behaviour
{
    public delegate void NotebookUpdateHandler(ClientNotebook notebook);

    public static NoteDBSync? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
