using Engine;

namespace QOV.Activities;

/// <summary>
/// The one scene component that holds a model's channels (each holder declares its own announce and propose
/// channels): the first of its kind in the scene is <see cref="instance"/>, and a second removes itself on
/// creation, so the channels stay those the first one's listeners use.
/// </summary>
public abstract class ModelChannelHolder<TSelf> : Behaviour where TSelf : ModelChannelHolder<TSelf>
{
    public static TSelf? instance;

    public interface IInitialize
    {
        void Initialize();
    }

    /// <summary>Lets still-inactive components subscribe before the first raise that concerns them.</summary>
    public static void InitializeAll() => ActivityManager.InitializeAllOf<IInitialize>(i => i.Initialize());

    protected override void OnCreate()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        instance = (TSelf)this;
    }
}
