using Engine;
using QOV.Activities;

/// <summary>Channels of the ImageQualityModel: proposals from the views, announcements from its owner.</summary>
public class ImageQualityActivity : Behaviour
{
    public static ImageQualityActivity? instance;

    public static Announce<ImageQualityModel> ImageQualityModelAnnouncement = new();
    public static Propose<ImageQualityModel> ImageQualityModelProposal = new();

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
