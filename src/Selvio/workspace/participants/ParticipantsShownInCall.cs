using Engine;
using Engine.UI;

/// <summary>The participant list shows only while it has rows, a call is set up or runs and no other panel has its lane.</summary>
public sealed class ParticipantsShownInCall : Behaviour
{
    public CanvasGroup? group;
    public int participants;
    /// <summary>A call is set up or runs.</summary>
    public Func<bool> inCall { get => Hook.Wired(_inCall, nameof(ParticipantsShownInCall)); set => _inCall = value; }
    private Func<bool>? _inCall;
    /// <summary>Another panel (the open chat) has the list's lane.</summary>
    public Func<bool> laneTaken { get => Hook.Wired(_laneTaken, nameof(ParticipantsShownInCall)); set => _laneTaken = value; }
    private Func<bool>? _laneTaken;

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        if (group == null) return;
        var show = participants > 0 && inCall() && !laneTaken();
        group.Alpha = show ? 1 : 0;
    }
}
