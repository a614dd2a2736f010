using Engine;
using Engine.UI;

/// <summary>
/// The shared view away from a call: a note opened on the notes screen, or the camera started for a new note,
/// comes up in the view's place (which otherwise shows only in a call) with a Back button that closes it and
/// returns to where the user came from. In and out of a call, a note on show is named in the view, as the
/// provider's name says whose camera is shown.
/// </summary>
public sealed class SharedViewOutsideCall : Behaviour
{
    public const string NoteShownText = "Note: {0}", UnnamedNote = "Unnamed", AnotherNoteText = "A note is shown";

    public SceneObject? noteBanner, backButton;

    /// <summary>Who provides the view: a call's matter, so it does not show beside the view outside a call.</summary>
    public SceneObject? providerStatus;
    public Label? noteLabel;

    /// <summary>A call is set up or under way: its own screens own the view then.</summary>
    public Func<bool> inCall { get => Hook.Wired(_inCall, nameof(SharedViewOutsideCall)); set => _inCall = value; }
    private Func<bool>? _inCall;

    /// <summary>Reopens the screen a note was opened from.</summary>
    public Action reopenNotes { get => Hook.Wired(_reopenNotes, nameof(SharedViewOutsideCall)); set => _reopenNotes = value; }
    private Action? _reopenNotes;

    /// <summary>The view was asked for outside a call and not closed since.</summary>
    public bool requested { get; private set; }

    private bool _fromNotes;
    private readonly Dictionary<long, string> _names = new();
    private string _shown = "";

    /// <summary>A note of this device went into the current session's view.</summary>
    public void NoteOpened(ClientNote note)
    {
        var name = MetadataJson.TryDeserialize<NoteMetadata>(note.metadata)?.name;
        _names[note.noteId] = string.IsNullOrWhiteSpace(name) ? UnnamedNote : name;
        if (inCall()) return;
        (requested, _fromNotes) = (true, true);
    }

    /// <summary>The camera was started to take a note from: its view comes up outside a call.</summary>
    public void CameraOpened()
    {
        if (inCall()) return;
        (requested, _fromNotes) = (true, false);
    }

    /// <summary>The view's place is to show outside a call: asked for, and the default session focuses a view.</summary>
    public bool Shown => requested && !inCall() && Selvio.wsSesMngr is { } sessions && sessions.IsDefaultSession()
                         && sessions.currentSession?.contextManager?.focusedContext is { contextType: not (ContextType.None or ContextType.Invalid) };

    /// <summary>Back: the view closes (its camera stops with it) and a note's notes screen opens again.</summary>
    public void Back()
    {
        if (!requested) return;
        requested = false;
        var contexts = Selvio.wsSesMngr?.currentSession?.contextManager;
        contexts?.SetLocalSelectedContextType(ContextType.None, true, 0);
        contexts?.FocusContext(WorkspaceContextManager.NULL_WORKSPACECONTEXT);
        if (_fromNotes) reopenNotes();
    }

    protected override void OnUpdate()
    {
        // A call takes the view over; what was asked for before it is closed with it.
        if (requested && inCall()) requested = false;
        var focused = Selvio.wsSesMngr?.currentSession?.contextManager?.focusedContext;
        var text = focused is { contextType: ContextType.Note } note
            ? _names.TryGetValue(note.contextMetaValue, out var name) ? new UserFacingText(NoteShownText, name).TextForDisplay() : new UserFacingText(AnotherNoteText).TextForDisplay()
            : "";
        if (text != _shown)
        {
            _shown = text;
            if (noteLabel != null) noteLabel.Text = text;
        }
        noteBanner?.SetActive(text.Length > 0);
        var alone = Shown;
        backButton?.SetActive(alone);
        if (alone && providerStatus is { ActiveSelf: true }) providerStatus.SetActive(false);
    }
}
