using Engine.UI;

public partial class CoreEventNumberCallClass
{
    public bool numberCallSuccess;

    /// <summary>For a toggle in a test scene: raises the toggle's state. The core never calls it.</summary>
    public void triggerCoreEventNumberCallFunction()
    {
        numberCallSuccess = GetComponent<Toggle>()?.IsOn ?? false;
        CallCoreEventNumberCall(numberCallSuccess);
    }
}
