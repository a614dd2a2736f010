using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Gives the shared view's place on the call screen to the main camera: while the place shows, the camera
/// (and with it the session's view port) draws into that rectangle only and pointer input passes on to the
/// draw area behind it; the place's own fill stands back while a picture is linked. Elsewhere the main
/// camera shows no picture: the other screens keep their own look.
/// </summary>
public sealed class SharedViewPlacement : Behaviour
{
    public Camera? mainCamera;
    public Image? fill;

    /// <summary>The view port of the session on show, or none.</summary>
    public Func<ViewPort?> viewPort { get => Hook.Wired(_viewPort, nameof(SharedViewPlacement)); set => _viewPort = value; }
    private Func<ViewPort?>? _viewPort;

    private Color _fillColor;

    protected override void OnActivate()
    {
        if (mainCamera != null) mainCamera.CullingMask = 1 << ViewPort.MainScreenLayer;
        if (fill == null) return;
        _fillColor = fill.Color;
        fill.RaycastTarget = false;
    }

    protected override void OnUpdate()
    {
        if (fill != null) fill.Color = viewPort() is { Owner.ActiveInHierarchy: true } ? Color.Clear : _fillColor;
        if (mainCamera == null || Owner.GetComponent<RectTransform>() is not { } rect) return;
        var r = rect.GetScreenRect();
        mainCamera.PixelRect = r.Width >= 1 && r.Height >= 1 ? r : null;
    }

    protected override void OnDeactivate()
    {
        if (mainCamera != null)
        {
            mainCamera.PixelRect = null;
            mainCamera.CullingMask = 0;
        }
        if (fill != null) fill.Color = _fillColor;
    }
}
