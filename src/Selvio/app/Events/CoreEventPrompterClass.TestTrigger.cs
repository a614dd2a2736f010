using Engine.UI;

public partial class CoreEventPrompterClass
{
    /// <summary>For a toggle in a test scene: a sample incoming-call prompt while on, no prompt while off.</summary>
    public void triggerCoreEventPrompterFunction()
    {
        if (GetComponent<Toggle>()?.IsOn == true)
            CallCoreEventPrompter(2, new UserFacingText("Incoming call:"), new UserFacingText("Sample caller"));
        else CallCoreEventPrompter(0, new UserFacingText(""), new UserFacingText(""));
    }
}
