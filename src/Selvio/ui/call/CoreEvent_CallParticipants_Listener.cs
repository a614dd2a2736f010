using Engine;
using Engine.UI;

/// <summary>
/// The participants banner of the call view: up to five names in white, empty places left blank (a row of
/// "None" read as five missing people), and with six or more names the fifth place says how many more there are.
/// </summary>
public sealed class CoreEvent_CallParticipants_Listener : Behaviour
{
    public static readonly Color NoneColor = new(0.5f, 0.5f, 0.5f, 1);
    public Label? firstParticipant, secondParticipant, thirdParticipant, fourthParticipant, fifthParticipant;

    protected override void OnActivate() => CoreEvent_CallParticipants.coreEventCallParticipants += ReceiveParticipantsUpdate;

    protected override void OnDeactivate() => CoreEvent_CallParticipants.coreEventCallParticipants -= ReceiveParticipantsUpdate;

    public void ReceiveParticipantsUpdate(int participantCount, string[]? callParticipants)
    {
        Label?[] labels = [firstParticipant, secondParticipant, thirdParticipant, fourthParticipant, fifthParticipant];
        foreach (var label in labels) Show(label, new UserFacingText(""), NoneColor);
        if (callParticipants == null) return;
        for (var i = 0; i < callParticipants.Length && i < 4; i++) Show(labels[i], new UserFacingText("{0}", callParticipants[i]), Color.White);
        if (callParticipants.Length == 5) Show(labels[4], new UserFacingText("{0}", callParticipants[4]), Color.White);
        else if (callParticipants.Length >= 6)
            Show(labels[4], new UserFacingText("+ {0} users", (callParticipants.Length - 4).ToString(System.Globalization.CultureInfo.InvariantCulture)), NoneColor);
    }

    private static void Show(Label? label, UserFacingText text, Color color)
    {
        if (label == null) return;
        text.DisplayText(label);
        label.Color = color;
    }
}
