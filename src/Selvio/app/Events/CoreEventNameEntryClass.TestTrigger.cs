using Engine.UI;

public partial class CoreEventNameEntryClass
{
    public bool nameEntryVisible;

    /// <summary>For a toggle in a test scene: raises the toggle's state. The core never calls it.</summary>
    public void triggerCoreEventNameEntryFunction()
    {
        nameEntryVisible = GetComponent<Toggle>()?.IsOn ?? false;
        CallCoreEventNameEntry(nameEntryVisible);
    }
}
