using Engine;
using Engine.UI;

/// <summary>The participant list shows only while it has rows and a call is set up or runs.</summary>
public sealed class ParticipantsShownInCall : Behaviour
{
    public CanvasGroup? group;
    public int participants;
    /// <summary>A call is set up or runs.</summary>
    public Func<bool> inCall = () => false;

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        if (group == null) return;
        var show = participants > 0 && inCall();
        group.Alpha = show ? 1 : 0;
    }
}
