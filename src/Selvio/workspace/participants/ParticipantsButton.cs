/*
 * Shows the size of each published participant list on the button. The list is counted unfiltered,
 * so entries that have not joined (device id 0) are included and an empty list shows 0.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>The participants button's counter.</summary>
public sealed class ParticipantsButton : Behaviour
{
    public ITextLabel? participantsNumber;

    protected override void OnCreate() => ActivityManager.SessionParticipantListModelChange.AddListener(UpdateCount);

    protected override void OnDestroyed() => ActivityManager.SessionParticipantListModelChange.RemoveListener(UpdateCount);

    public void UpdateCount(List<SessionParticipantModel> list)
    {
        if (participantsNumber != null) participantsNumber.text = list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
