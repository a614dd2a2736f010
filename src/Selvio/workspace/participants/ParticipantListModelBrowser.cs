using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>Fills the participant list: the models go to the list view, which builds one row each; the count is shown.</summary>
public sealed class ParticipantListModelBrowser : Behaviour
{
    public SceneObject? targetListObject;
    public ITextLabel? participantCountText;
    public bool hasInitialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        ActivityManager.SessionParticipantListModelChange.AddListener(UpdateViewing);
    }

    protected override void OnDestroyed()
    {
        if (hasInitialized) ActivityManager.SessionParticipantListModelChange.RemoveListener(UpdateViewing);
    }

    public void UpdateViewing(List<SessionParticipantModel> list)
    {
        ActivityManager.NewModelList.Invoke(list.Cast<Model>().ToList(), targetListObject);
        LabelWriter.Show(participantCountText, "{0}", list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
