using Engine;
using Engine.UI;

/// <summary>
/// The tooltip of a control whose icon has no words beside it: shown while the pointer rests on the control
/// (after a short wait) or while the keyboard's focus is on it, hidden otherwise. Its panel lies on the menus'
/// layer above or below the control and takes no pointer, so it never covers what it explains for the mouse.
/// </summary>
public sealed class HoverTip : Behaviour
{
    public const float ShowAfterSeconds = 0.4f;

    public SceneObject? tip;
    public Label? text;
    private float _rested;

    /// <summary>Whether the control is in front where the pointer rests: asked once a rest, when the wait is over.</summary>
    private bool? _reachable;

    public bool Shown => tip is { ActiveSelf: true };

    /// <summary>
    /// The pointer over the control's own rectangle: the application's raycaster tests only in frames of a
    /// click (a moving mouse costs none), so the rest is told from where the pointer is. Once the wait is over,
    /// one raycast tells whether the control is in front there: under a sheet or a panel it shows no tip.
    /// </summary>
    protected override void OnUpdate()
    {
        var events = EventSystem.Current;
        var over = Input.MousePresent && !EventSystem.ModalShown && PointerOverRect();
        var focused = events is { FocusVisible: true } && events.CurrentSelected == Owner;
        _rested = over ? _rested + Time.DeltaTime : 0;
        if (!over) _reachable = null;
        var waited = over && _rested >= ShowAfterSeconds;
        if (waited) _reachable ??= InFront(events);
        var show = focused || waited && _reachable == true;
        if (tip == null || tip.ActiveSelf == show) return;
        tip.SetActive(show);
        if (show) KeepInWindow(tip);
    }

    /// <summary>The widest a tip grows (canvas units) before its text wraps onto more lines.</summary>
    public const float MaximumWidth = 320, MinimumWidth = 60;

    /// <summary>
    /// A tip centred on a control near the window's edge would be cut there: it moves, just enough to be
    /// whole, from where it was placed (measured afresh each time it shows: the window may have changed). Its
    /// box first takes the size of its whole text, which may have grown since it was built (a hotkey's keys).
    /// </summary>
    private void KeepInWindow(SceneObject panel)
    {
        if (panel.GetComponent<RectTransform>() is not { } rect) return;
        _placed ??= rect.AnchoredPosition;
        rect.AnchoredPosition = _placed.Value;
        var (onScreen, scale) = UiLayout.ScreenRectOf(panel);
        if (scale.X <= 0 || scale.Y <= 0) return;
        var window = Screen.Bounds;
        if (text != null) (onScreen, scale) = FitText(panel, rect, scale, window.Width / scale.X);
        float Shift(float min, float max, float from, float to) => min < from ? from - min : max > to ? to - max : 0;
        var shift = new System.Numerics.Vector2(Shift(onScreen.XMin, onScreen.XMax, window.XMin, window.XMax), Shift(onScreen.YMin, onScreen.YMax, window.YMin, window.YMax));
        if (shift != System.Numerics.Vector2.Zero) rect.AnchoredPosition = _placed.Value + shift / scale;
    }

    /// <summary>
    /// Sizes the box to the text on one line, or wrapped at the widest the window allows; returns where it lies
    /// then. Measured at the pixel size the text is drawn at: a font's widths do not scale exactly with its size.
    /// </summary>
    private (Rect, System.Numerics.Vector2) FitText(SceneObject panel, RectTransform rect, System.Numerics.Vector2 scale, float windowWidth)
    {
        var label = text!;
        var measurer = UiLayout.Measurer;
        var margin = label.Margin;
        var (across, down) = (margin.X + margin.Z, margin.Y + margin.W);
        // A glyph's rounding must not push the last letter out of the box.
        const float slack = 4;
        var pixels = label.FontSize * scale.Y;
        var widest = MathF.Max(MinimumWidth, MathF.Min(MaximumWidth, windowWidth - 16));
        var lines = TextLayout.BreakLines(label.Text, pixels, (widest - across - slack) * scale.X, label.Wrap, measurer);
        var width = lines.Count == 0 ? 0 : lines.Max(l => measurer.Width(l, pixels)) / scale.X;
        var height = measurer.LineHeight(pixels) * label.LineSpacing * Math.Max(1, lines.Count) / scale.Y;
        rect.SizeDelta = new System.Numerics.Vector2(Math.Clamp(width + across + slack, MinimumWidth, widest), height + down + 8);
        return UiLayout.ScreenRectOf(panel);
    }

    /// <summary>The tip's own place beside the control, before any move to keep it in the window.</summary>
    private System.Numerics.Vector2? _placed;

    /// <summary>The front-most pointer target under the pointer is the control, a part of it, or what it stands on.</summary>
    private bool InFront(EventSystem? events)
    {
        if (events == null) return true;
        // A raycast of its own outside the frames of a click, as the virtual cursor's presses do.
        var forced = GraphicRaycasterOptimization.forceRaycast;
        GraphicRaycasterOptimization.forceRaycast = true;
        try
        {
            var hits = events.RaycastAll(Input.MousePosition);
            if (hits.Count == 0) return true;
            var front = hits[0].Owner;
            return IsUnder(front, Owner) || IsUnder(Owner, front);
        }
        finally
        {
            GraphicRaycasterOptimization.forceRaycast = forced;
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var node = obj; node != null; node = node.Parent)
            if (node == root) return true;
        return false;
    }

    /// <summary>
    /// The pointer over the control's rectangle, placed again only when the pointer moved or something in the UI
    /// changed: an idle screen at the fast rate would otherwise place every tipped control each frame.
    /// </summary>
    private bool PointerOverRect()
    {
        var seen = (UiChanges.Version, Input.MousePosition, Screen.Width, Screen.Height);
        if (seen == _placedFor) return _overRect;
        _placedFor = seen;
        return _overRect = Owner.GetComponent<RectTransform>() is { } rect && rect.GetScreenRect().Contains(Input.MousePosition);
    }

    private (int, System.Numerics.Vector2, int, int)? _placedFor;
    private bool _overRect;

    protected override void OnDeactivate()
    {
        (_rested, _reachable) = (0, null);
        tip?.SetActive(false);
    }
}
