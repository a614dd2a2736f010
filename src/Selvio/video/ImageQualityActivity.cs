using QOV.Activities;

/// <summary>Channels of the ImageQualityModel: proposals from the views, announcements from its owner.</summary>
public class ImageQualityActivity : ModelChannelHolder<ImageQualityActivity>
{
    public static Announce<ImageQualityModel> ImageQualityModelAnnouncement = new();
    public static Propose<ImageQualityModel> ImageQualityModelProposal = new();
}
