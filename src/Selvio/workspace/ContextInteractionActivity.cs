using Engine;
using QOV.Activities;

/// <summary>Channels of the ContextInteractionModel: proposals from the views, announcements from its owner.</summary>
public class ContextInteractionActivity : Behaviour
{
    public static ContextInteractionActivity? instance;

    public static Announce<ContextInteractionModel> ContextInteractionModelAnnouncement = new();
    public static Propose<ContextInteractionModel> ContextInteractionModelProposal = new();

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
        instance = this;
    }
}
