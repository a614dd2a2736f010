using Engine.UI;

public partial class CoreEventPinCodeClass
{
    public bool pinCodeSuccess;

    /// <summary>For a toggle in a test scene: raises the toggle's state. The core never calls it.</summary>
    public void triggerCoreEventPinCodeFunction()
    {
        pinCodeSuccess = GetComponent<Toggle>()?.IsOn ?? false;
        CallCoreEventPinCode(pinCodeSuccess);
    }
}
