using QOV.Activities;

/// <summary>Channels of the ImageZoomModel: proposals from the views, announcements from its owner.</summary>
public class ImageZoomActivity : ModelChannelHolder<ImageZoomActivity>
{
    public static Announce<ImageZoomModel> ImageZoomModelAnnouncement = new();
    public static Propose<ImageZoomModel> ImageZoomModelProposal = new();
}
