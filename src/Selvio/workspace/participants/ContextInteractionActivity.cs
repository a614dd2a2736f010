using QOV.Activities;

/// <summary>Channels of the ContextInteractionModel: proposals from the views, announcements from its owner.</summary>
public class ContextInteractionActivity : ModelChannelHolder<ContextInteractionActivity>
{
    public static Announce<ContextInteractionModel> ContextInteractionModelAnnouncement = new();
    public static Propose<ContextInteractionModel> ContextInteractionModelProposal = new();
}
