using Engine;

/// <summary>Raises the links a second start handed over, on the main thread, one frame step at a time.</summary>
public sealed class DeepLinkPump : Behaviour
{
    public DeepLinkChannel? channel;

    protected override void OnUpdate()
    {
        if (channel == null) return;
        while (channel.TryTake(out var link)) Application.RaiseDeepLink(link);
    }

    protected override void OnDestroyed() => channel?.Dispose();
}
