using Engine.UI;

public partial class CoreEventEmailEntryClass
{
    private const string SampleAddress = "trainee@example.com";

    public Toggle? debugToggle;

    /// <summary>For a toggle in a test scene: opens or closes the e-mail panel with a sample address.</summary>
    public void triggerCoreEventEmailEntryFunction() => CallCoreEventEmailEntry(debugToggle?.IsOn ?? false, SampleAddress);
}
