using Engine;
using Engine.UI;

/// <summary>The counters under the notebook list: pending service operations and notes kept on this device only.</summary>
public sealed class InfoBlockController : Behaviour
{
    public Label? operationsText, localNotesText;

    public void SetOperationsText(int count) => Set(operationsText, "Pending operations {0}", count);

    public void SetLocalNotesText(int count) => Set(localNotesText, "Local notes {0}", count);

    // The label keeps the text and the count apart, so a change of language translates it again.
    private static void Set(Label? label, string text, int count) =>
        label?.SetText(text, [count.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
}
