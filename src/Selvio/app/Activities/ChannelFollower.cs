using Engine;

namespace QOV.Activities;

/// <summary>
/// A component that follows channels: it subscribes once, when it is first set up (the guard lets a second
/// set-up through <see cref="ActivityManager.InitializeAll"/> subscribe nothing twice), and unsubscribes when
/// it is destroyed. Each listener is named once, in <see cref="Listen"/>, for both.
/// </summary>
public abstract class ChannelFollower : Behaviour
{
    public bool hasInitialized;

    /// <summary>Subscribes on the first call; later calls do nothing. True when this call subscribed.</summary>
    protected bool SubscribeOnce()
    {
        if (hasInitialized) return false;
        hasInitialized = true;
        Listen(true);
        return true;
    }

    /// <summary>Adds the component's listeners when <paramref name="on"/>, else removes them.</summary>
    protected abstract void Listen(bool on);

    protected override void OnDestroyed()
    {
        if (hasInitialized) Listen(false);
    }
}
