using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Gives the shared view's place on the call screen to the main camera: while the place shows, the camera
/// (and with it the session's view port) draws into that rectangle only, the place's own fill stands back so
/// the picture shows through, and pointer input passes on to the draw area behind it.
/// </summary>
public sealed class SharedViewPlacement : Behaviour
{
    public Camera? mainCamera;
    public Image? fill;
    private Color _fillColor;

    protected override void OnActivate()
    {
        if (fill == null) return;
        _fillColor = fill.Color;
        fill.Color = Color.Clear;
        fill.RaycastTarget = false;
    }

    protected override void OnUpdate()
    {
        if (mainCamera == null || Owner.GetComponent<RectTransform>() is not { } rect) return;
        var r = rect.GetScreenRect();
        mainCamera.PixelRect = r.Width >= 1 && r.Height >= 1 ? r : null;
    }

    protected override void OnDeactivate()
    {
        if (mainCamera != null) mainCamera.PixelRect = null;
        if (fill != null) fill.Color = _fillColor;
    }
}
