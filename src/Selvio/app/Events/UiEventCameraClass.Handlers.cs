public partial class UiEventCameraClass
{
    /// <summary>
    /// Does nothing beyond the event: without subscribers the call has no effect.
    /// </summary>
    public void enableCamera() => Raise_uiEventCamera(true);

    public void disableCamera() => Raise_uiEventCamera(false);
}
