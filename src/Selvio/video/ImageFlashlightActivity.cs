using QOV.Activities;

/// <summary>Channels of the ImageFlashlightModel: proposals from the views, announcements from its owner.</summary>
public class ImageFlashlightActivity : ModelChannelHolder<ImageFlashlightActivity>
{
    public static Announce<ImageFlashlightModel> ImageFlashlightModelAnnouncement = new();
    public static Propose<ImageFlashlightModel> ImageFlashlightModelProposal = new();
}
