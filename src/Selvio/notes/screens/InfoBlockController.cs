using Engine;
using Engine.UI;

/// <summary>The counters under the notebook list: pending service operations and notes kept on this device only.</summary>
public sealed class InfoBlockController : Behaviour
{
    public Label? operationsText, localNotesText;

    public void SetOperationsText(int count) => Set(operationsText, "Pending operations {0}", count);

    public void SetLocalNotesText(int count) => Set(localNotesText, "Local notes {0}", count);

    private static void Set(Label? label, string text, int count)
    {
        try
        {
            if (label != null) label.Text = new UserFacingText(text, count.ToString(System.Globalization.CultureInfo.InvariantCulture)).TextForDisplay();
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Debug.LogWarning("[InfoBlockController] counter not shown: " + e.Message);
        }
    }
}
