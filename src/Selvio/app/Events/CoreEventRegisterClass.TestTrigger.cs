using Engine.UI;

public partial class CoreEventRegisterClass
{
    public bool registerSuccess;

    /// <summary>For a toggle in a test scene: raises the toggle's state. The core never calls it.</summary>
    public void triggerCoreEventRegisterFunction()
    {
        registerSuccess = GetComponent<Toggle>()?.IsOn ?? false;
        CallCoreEventRegister(registerSuccess);
    }
}
