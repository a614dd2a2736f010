using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Closes every registered panel in a frame in which the back key went down or a back button was clicked,
/// and in one with a single tap on the shared view that lands on no control nor within 30 units of one.
/// </summary>
public sealed class UntoggleOnBackButtonManager : Behaviour
{
    public const float NearControl = 30;
    public const string TapDetectionName = "TapDetection";
    public static UntoggleOnBackButtonManager? instance;
    public List<UntoggleOnBackButton> backButtons = new();
    private readonly UiDrawList _drawn = new() { DrivesControlStates = false };

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A prompt was up when the last frame ended: this frame's Escape is its answer, even once the event system closed it.</summary>
    private bool _modalAtFrameEnd;

    protected override void OnLateUpdate() => _modalAtFrameEnd = EventSystem.ModalShown;

    protected override void OnUpdate()
    {
        // Escape while a prompt is shown answers the prompt; the menus under it stay as they are.
        if (EventSystem.ModalShown || _modalAtFrameEnd) return;
        var now = (float)Time.Now;
        var tapped = UiEventTapDetectionClass.clickTime == now && now > 0;
        var back = BackButton.backButtonClickTime == now || Input.GetKeyDown(KeyCode.Escape);
        if (!tapped && !back) return;
        // A tap on or next to a control is that control's; only back closes then.
        if (!back && NearAnyControl(new Vector2(UiEventTapDetectionClass.mousePosition.X, UiEventTapDetectionClass.mousePosition.Y))) return;
        foreach (var entry in backButtons.ToArray())
            if (entry is { IsDestroyed: false }) entry.Untoggle();
    }

    /// <summary>Whether a screen point lies within 30 units of a pointer target other than the shared view's tap area.</summary>
    public bool NearAnyControl(Vector2 screen)
    {
        _drawn.Build(UiLayout.Measurer);
        foreach (var entry in _drawn.Graphics)
        {
            var graphic = entry.Graphic;
            if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled || graphic.Owner.Name == TapDetectionName) continue;
            var (rect, scale) = UiLayout.ScreenRectOf(graphic.Owner);
            if (scale.X <= 0 || scale.Y <= 0) continue;
            var local = UiLayout.ScreenToLocal(graphic.Owner, screen);
            var size = rect.Size / scale;
            var pivot = graphic.Owner.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f);
            var min = -size * pivot - new Vector2(NearControl);
            var max = min + size + new Vector2(2 * NearControl);
            if (local.X >= min.X && local.Y >= min.Y && local.X < max.X && local.Y < max.Y) return true;
        }
        return false;
    }
}
