public partial class UiEventQuitClass
{
    /// <summary>iOS apps are closed with the home button: there it only says so.</summary>
    public void triggerQuitFunction()
    {
        if (uiEventQuit == null) return;
        if (Settings.isIos)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("[iOS] Use home button to close Selvio..."), 0f, true);
            return;
        }
        Raise_uiEventQuit();
    }
}
