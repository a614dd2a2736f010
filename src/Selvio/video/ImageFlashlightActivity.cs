using Engine;
using QOV.Activities;

/// <summary>Channels of the ImageFlashlightModel: proposals from the views, announcements from its owner.</summary>
public class ImageFlashlightActivity : Behaviour
{
    public static ImageFlashlightActivity? instance;

    public static Announce<ImageFlashlightModel> ImageFlashlightModelAnnouncement = new();
    public static Propose<ImageFlashlightModel> ImageFlashlightModelProposal = new();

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
