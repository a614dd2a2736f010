using Engine.UI;
using QOV.Activities;
using SelvioTests.app;
using SelvioTests.signalling;
using SelvioTests.workspace.scene;

namespace SelvioTests.notes;

/// <summary>
/// A note opened from the notes screen of the main scene: outside a call it comes up in the shared view,
/// named, with a Back button to the notes screen; in a call the view names it; and nothing of the call the
/// note was taken in (its chat record with an old recording line) tells anyone that the call is recorded.
/// </summary>
public sealed class OpenedNoteTests : IDisposable
{
    private readonly SpineHarness _h = new();
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;

    public OpenedNoteTests()
    {
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        InitializationManager._userId = SessionFixtures.Me.ToString();
        InitializationManager._deviceId = SessionFixtures.ThisDevice;
        InitializationManager._userFirstName = "Alice";
        _h.S.WorkspaceObject.SetActive(true);
        _h.S.Initialization._isLoggedin = true;
        Frames(2);
    }

    public void Dispose()
    {
        ActivityManager.CallStateChanged.Invoke(false);
        _h.S.Notes.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        _h.Dispose();
    }

    private NotesScreen N => _h.S.NotesScreen;

    private void Frames(int count = 10)
    {
        for (var i = 0; i < count; i++)
        {
            _h.Clock.Advance(0.05);
            _h.Loop.Step();
        }
    }

    private static void Press(Button button) => button.OnPointerClick(new PointerEventData());

    /// <summary>A picture the decoder takes: the view shows it.</summary>
    private static byte[] Picture()
    {
        using var encoder = new ReportPictureEncoder();
        var pixels = new byte[64 * 48 * 4];
        Array.Fill(pixels, (byte)128);
        return encoder.Encode(pixels, 64, 48);
    }

    /// <summary>A stored scene as a note keeps it: an empty scene and the chat record of <paramref name="device"/>, whose last line says it records.</summary>
    private static byte[] SceneWithRecordingChat(long device)
    {
        var record = new Bytes().I64(device).I32(2)
            .Str("[10:00:00] Alice: hello").I32(0).Str("Alice")
            .Str("[10:00:05] Alice Fielder is recording this call").I32(1).Str(ChatClient.RecordingStartedMarker);
        return Bytes.Packet(PacketType.SceneManager, Bytes.Packet(PacketType.Scene), Bytes.Packet(PacketType.Chat, Bytes.Packet(PacketType.ChatUser, record)));
    }

    /// <summary>Stores a note named <paramref name="name"/> and opens it with its row on the notes screen.</summary>
    private NoteContainer OpenNote(string name, long chatDevice = SessionFixtures.ThisDevice)
    {
        var db = _h.S.Notes;
        var notebook = NoteFixtures.Notebook("Site");
        db.CreateOfflineNotebook(notebook);
        var payload = NoteFixtures.ViewNote(notebook, 1_700_000_000_100, name, scene: SceneWithRecordingChat(chatDevice), picture: Picture());
        Assert.True(db.CreateOfflineNote(payload, notebook, false));
        UiEventFieldnote.OpenFieldnotes();
        Frames();
        N.Browser.Get_NotebookContainerCollection().Single().OnClick_NotebookContainer();
        Frames(3);
        var row = N.Content.noteContainerCollection.Single();
        row.OnClick_NoteContainer();
        Frames(3);
        return row;
    }

    /// <summary>A call with Bea under way on this device, its view not yet showing anyone's camera.</summary>
    private WorkspaceSession StartCall()
    {
        var session = _h.S.Workspace.CreateSession(new Session
        {
            sessionid = 41,
            sessiontype = SessionType.ongoing,
            user =
            [
                new User { userid = SessionFixtures.Me, firstdescription = "Alice", seconddescription = "Fielder", device = [new Device { deviceid = SessionFixtures.ThisDevice }] },
                new User { userid = 7, firstdescription = "Bea", seconddescription = "Beta", device = [new Device { deviceid = 700, calltoken = 1 }] },
            ],
        });
        _h.S.Workspace.ActivateSession(session);
        ActivityManager.CallStateChanged.Invoke(true);
        session.contextManager!.contextProviderDeviceId = SessionFixtures.ThisDevice;
        Frames(6);
        return session;
    }

    private List<string?> Notices => _h.Notifications.Select(n => n.Text).ToList();

    [Fact]
    public void Outside_a_call_an_opened_note_shows_in_the_view_named_and_back_returns_to_the_notes_screen()
    {
        var row = OpenNote("Valve 7");
        var status = _h.S.Screens.Status;
        var focused = _h.S.Workspace.currentSession!.contextManager!.focusedContext;
        Assert.Equal((ContextType.Note, row.note!.noteId), (focused?.contextType, focused?.contextMetaValue));
        Assert.False(N.Page.ActiveInHierarchy, "the notes screen makes way for the note");
        Assert.True(status.sharedView!.ActiveInHierarchy, "the view's place is on screen");
        Assert.True(status.pictureShown(), "the view shows the note's picture");
        Assert.False(status.home!.ActiveSelf, "the home card makes way for the view");
        Assert.Equal("Note: Valve 7", _h.S.Screens.ViewAlone.noteLabel!.Text);
        Assert.True(_h.S.Screens.ViewBack.Owner.ActiveInHierarchy);
        // The row says no longer that it loads.
        Assert.False(row.imageLoadingMessage!.Owner.ActiveSelf);

        Press(_h.S.Screens.ViewBack);
        Frames(3);
        Assert.False(status.sharedView.ActiveInHierarchy);
        Assert.Null(_h.S.Workspace.currentSession!.contextManager!.focusedContext is { contextType: ContextType.Note } ? "note" : null);
        Assert.True(N.Page.ActiveInHierarchy, "Back returns to the notes screen");
    }

    [Fact]
    public void A_note_opened_after_a_call_shows_without_the_calls_hint_to_press_view()
    {
        var session = StartCall();
        var hint = _h.S.Screens.Status.viewHint!;
        Assert.Equal(ScreenStatus.NoPictureHint, hint.Text);
        // Hung up while nobody's camera was on show: the default session is current again.
        _h.S.Workspace.RemoveSession(session);
        _h.S.Workspace.ActivateSession(_h.S.Workspace.defaultSession!);
        ActivityManager.CallStateChanged.Invoke(false);
        Frames(3);

        OpenNote("Valve 7");
        Assert.True(_h.S.Screens.Status.sharedView!.ActiveInHierarchy, "the note is on show in the view");
        Assert.True(hint.Text.Length == 0 || !hint.Owner.ActiveInHierarchy, "the view over the note still reads: " + hint.Text);
    }

    [Theory]
    [InlineData(SessionFixtures.ThisDevice)] // taken here in an earlier, recorded call
    [InlineData(700L)] // taken by another device that recorded then
    public void In_a_call_the_view_names_the_opened_note_and_its_chat_record_tells_nobody_of_a_recording(long chatDevice)
    {
        StartCall();

        OpenNote("Valve 7", chatDevice);
        Assert.Equal("Note: Valve 7", _h.S.Screens.ViewAlone.noteLabel!.Text);
        Assert.False(_h.S.Screens.ViewBack.Owner.ActiveInHierarchy, "in a call the call's screens lead back");

        var chat = _h.S.Chat;
        Assert.DoesNotContain(Notices, n => n != null && n.Contains("recording", StringComparison.Ordinal));
        Assert.Empty(chat.recordingPeers);
        Assert.DoesNotContain("recorded by", _h.S.Screens.Status.CallStateText);
        // What this device sends to the call's peers carries none of the note's lines.
        Assert.DoesNotContain(chat.me.messages, m => m.user == ChatClient.RecordingStartedMarker || m.message.Contains("hello", StringComparison.Ordinal));
    }
}
