using Engine.UI;

public partial class CoreEventErrorClass
{
    /// <summary>Seconds the sample message stays.</summary>
    public float messageDuration = 5f;

    /// <summary>For a toggle in a test scene: shows a sample error while the toggle is off, clears it while on.</summary>
    public void triggerCoreEventErrorFunction()
    {
        if (GetComponent<Toggle>()?.IsOn == true) CallCoreEventError(null, 0f, false);
        else CallCoreEventError(new UserFacingText("Error message for user..."), messageDuration, true);
    }
}
