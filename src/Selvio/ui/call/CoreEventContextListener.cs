using Engine;
using Engine.Rendering;

/// <summary>
/// The frame around the shared view: shown while a view of a kind that has a picture has the focus, hidden
/// for none; its line turns red while the view is paused and green while it runs, a quarter opaque. The colour
/// changes also while the frame is hidden, so it is right when the frame shows again.
/// </summary>
public sealed class CoreEventContextListener : Behaviour
{
    public static readonly Color PausedColor = new(1, 0, 0, 0.25f), RunningColor = new(0, 1, 0, 0.25f);

    public SceneObject? screenCaptureBorder;
    public LineRenderer? borderLineRenderer;
    public Engine.UI.Animator? animatorPausePanel;
    public ContextType currentContextState = ContextType.None, oldContext = ContextType.None;

    protected override void OnActivate()
    {
        CoreEventContextType.coreEventContextType += ReceiveContextTypeEvent;
        CoreEvent_ContextPause.coreEventContextPause += ScreenBorderColor;
    }

    protected override void OnDeactivate()
    {
        CoreEventContextType.coreEventContextType -= ReceiveContextTypeEvent;
        CoreEvent_ContextPause.coreEventContextPause -= ScreenBorderColor;
    }

    public void ReceiveContextTypeEvent(ContextType type)
    {
        oldContext = currentContextState;
        currentContextState = type;
        screenCaptureBorder?.SetActive(type is ContextType.Invalid or ContextType.Whiteboard or ContextType.ScreenCapture or ContextType.Note or ContextType.Camera);
    }

    public void ScreenBorderColor(bool pauseState)
    {
        if (borderLineRenderer == null) return;
        borderLineRenderer.StartColor = borderLineRenderer.EndColor = pauseState ? PausedColor : RunningColor;
    }
}
