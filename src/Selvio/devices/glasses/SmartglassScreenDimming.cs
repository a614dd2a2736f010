using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Darkens the glasses' display on their dimming button (button 15 of controller 1): the interface fades
/// out and stops taking pointers, an overlay that can undo it takes its place, and the camera clears to
/// black. The same button, or the overlay's control, brings it back.
/// </summary>
public sealed class SmartglassScreenDimming : Behaviour
{
    public CanvasGroup? screenDimmingGroup;
    public CanvasGroup? undoDimming;
    public bool dimmed;
    public Camera? mainCamera;
    public Color dimmedColor = new(0f, 0f, 0f, 1f);
    public Color defaultColor = new(70f / 255f, 72f / 255f, 74f / 255f, 1f);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Joystick1Button15)) ToggleDimming();
    }

    public void ToggleDimming()
    {
        dimmed = !dimmed;
        Show(screenDimmingGroup, !dimmed);
        Show(undoDimming, dimmed);
        var camera = mainCamera ?? Camera.Main;
        if (camera != null) camera.BackgroundColor = dimmed ? dimmedColor : defaultColor;
    }

    private static void Show(CanvasGroup? group, bool shown)
    {
        if (group == null) return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
    }
}
