using Engine;

/// <summary>
/// Tells the call's other participants when this device starts or stops recording it, through the chat record
/// that the scene packets carry: whoever records, everyone in the call sees it.
/// </summary>
public sealed class RecordingAnnouncer : Behaviour
{
    /// <summary>The chat whose record the scene packets carry; none while the call's chat is not there.</summary>
    public Func<ChatClient?> currentChat { get => Hook.Wired(_currentChat, nameof(RecordingAnnouncer)); set => _currentChat = value; }
    private Func<ChatClient?>? _currentChat;
    private bool _announced;

    protected override void OnUpdate()
    {
        var recording = VideoRecorder.recording;
        if (recording == _announced || currentChat() is not { } chat) return;
        _announced = recording;
        chat.AnnounceRecording(recording);
    }
}
