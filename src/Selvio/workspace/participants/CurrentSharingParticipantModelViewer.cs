/*
 * Keeps a label in step with the participant list. Each published list is searched for a sharing
 * participant, whose name is shown; without one the label is emptied. Listening lasts from
 * creation to destruction.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>The label naming the participant whose view is shared.</summary>
public sealed class CurrentSharingParticipantModelViewer : Behaviour
{
    public ITextLabel? viewingText;

    protected override void OnCreate()
    {
        LabelWriter.Show(viewingText, "{0}", "");
        ActivityManager.SessionParticipantListModelChange.AddListener(UpdateViewing);
    }

    protected override void OnDestroyed() => ActivityManager.SessionParticipantListModelChange.RemoveListener(UpdateViewing);

    public void UpdateViewing(List<SessionParticipantModel> list)
    {
        // If several entries are sharing, the first in list order wins.
        var sharing = list.FirstOrDefault(m => m.state == ContextStatus.sharing);
        if (sharing != null) LabelWriter.Show(viewingText, "Viewing: {0}", sharing.firstName + " " + sharing.lastName);
        else LabelWriter.Show(viewingText, "{0}", "");
    }
}
