namespace Engine.UI;

/// <summary>
/// Base of the controls: an interactable switch that the canvas groups above can also veto, and the look of
/// the control's state (<see cref="SelectionState"/>) on its target graphic. By default the state tints the
/// target graphic and what is drawn under its object (<see cref="ColorBlock.Default"/>), fading over a tenth
/// of a second of frame time; the tint is applied as the graphic is drawn, over the colour the screen gave it,
/// so colours the screens set or animate stay theirs. The look follows the frames that draw the control: a
/// control that comes back into view shows its state at once, without a fade.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _targetGraphic;
    private Graphic? _tinted;
    private Image? _swapped;
    private SelectionState _state;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private double _fadeStart;
    private int _lastLookFrame = -2;
    private int _shownFrame = -2;

    public bool Interactable { get; set => UiChanges.Set(ref field, value); } = true;

    /// <summary>Whether Tab reaches this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>How the state shows; a colour tint by default.</summary>
    public SelectableTransition Transition { get; set => UiChanges.Set(ref field, value); } = SelectableTransition.ColorTint;

    /// <summary>The tints of the states, for <see cref="SelectableTransition.ColorTint"/>.</summary>
    public ColorBlock Colors { get; set => UiChanges.Set(ref field, value); } = ColorBlock.Default;

    /// <summary>The sprites of the states, for <see cref="SelectableTransition.SpriteSwap"/> (the target must be an image).</summary>
    public SpriteState SpriteState { get; set => UiChanges.Set(ref field, value); }

    /// <summary>The state as the control was last drawn.</summary>
    public SelectionState CurrentSelectionState => _state;

    /// <summary>The tint on the target graphic as last drawn (white: none).</summary>
    public Color CurrentTint => _tinted?.StateTint ?? Color.White;

    /// <summary>True while the event system's keyboard focus is on this control's object.</summary>
    public bool IsSelected => HasOwner && EventSystem.Current?.CurrentSelected == Owner;

    /// <summary>Whether the focus ring shows around the control: it has the focus, the keyboard put it there, and it can act.</summary>
    public bool ShowsFocusRing => IsSelected && EventSystem.Current is { FocusVisible: true } && IsInteractable();

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select() => EventSystem.Current?.SetSelected(Owner);

    /// <summary>The graphic that shows the control (and takes its pointers); the object's own by default.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (HasOwner ? Owner.GetComponent<Graphic>() : null);
        set => _targetGraphic = value;
    }

    /// <summary>Active, enabled, switched interactable and under no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        // Walked by index: the draw list asks this of every control in every frame.
        for (var node = Owner; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, Interactable: false, IsDestroyed: false }) return false;
        }
        return true;
    }

    /// <summary>Whether the frame drawn last showed any of the control: Tab passes over controls out of sight.</summary>
    internal bool ShownIn(int frame) => _shownFrame == frame;

    /// <summary>
    /// Brings the look up to date for a frame being drawn at <paramref name="rect"/> (pixels) inside
    /// <paramref name="visible"/> (the screen, or the clip in force); <paramref name="hovered"/> is the control
    /// under the mouse. Asking twice in a frame changes nothing. Allocates nothing.
    /// </summary>
    internal void UpdateLook(SceneObject? hovered, Rect rect, Rect visible)
    {
        if (rect.XMax > visible.XMin && rect.XMin < visible.XMax && rect.YMax > visible.YMin && rect.YMin < visible.YMax)
            _shownFrame = UiDrawList.LookBuild;
        var target = IsActiveAndEnabled ? TargetGraphic : null;
        if (target != _tinted) ClearLook();
        if (target == null) return;
        _tinted = target;
        // Counted in builds of the looks, not frames: a host leaves the list of an unchanged frame as it is, and
        // a control shown in every build since is still on screen.
        var frame = UiDrawList.LookBuild;
        var now = Time.Now;
        // Not drawn in the build before (just shown, or its first frame): the state shows without a fade.
        var fresh = frame - _lastLookFrame > 1 || frame < _lastLookFrame;
        _lastLookFrame = frame;
        _state = StateFor(hovered);

        var swapTarget = Transition == SelectableTransition.SpriteSwap ? target as Image : null;
        if (_swapped != null && _swapped != swapTarget) _swapped.OverrideSprite = null;
        _swapped = swapTarget;
        if (swapTarget != null) swapTarget.OverrideSprite = SpriteState.SpriteFor(_state);

        if (Transition != SelectableTransition.ColorTint)
        {
            target.StateTint = Color.White;
            _fadeFrom = _fadeTo = Color.White;
            return;
        }
        var wanted = Colors.ColorFor(_state);
        if (fresh) (_fadeFrom, _fadeTo, _fadeStart) = (wanted, wanted, now);
        else if (wanted != _fadeTo) (_fadeFrom, _fadeTo, _fadeStart) = (TintAt(now), wanted, now);
        target.StateTint = TintAt(now);
        // A fade under way moves on with the clock alone: the next frame's build shows it further on.
        if (_fadeFrom != _fadeTo && now - _fadeStart < Colors.FadeDuration) UiChanges.Mark();
    }

    private Color TintAt(double now)
    {
        var duration = Colors.FadeDuration;
        if (duration <= 0f) return _fadeTo;
        return Color.Lerp(_fadeFrom, _fadeTo, (float)((now - _fadeStart) / duration));
    }

    private SelectionState StateFor(SceneObject? hovered)
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        var events = EventSystem.Current;
        var over = hovered == Owner;
        if (events != null && events.IsHeldOn(Owner, over)) return SelectionState.Pressed;
        if (over) return SelectionState.Highlighted;
        if (events is { FocusVisible: true } && events.CurrentSelected == Owner) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    /// <summary>Takes the state's tint and sprite off the graphic it was on.</summary>
    private void ClearLook()
    {
        if (_tinted != null) _tinted.StateTint = Color.White;
        if (_swapped != null) _swapped.OverrideSprite = null;
        (_tinted, _swapped) = (null, null);
        (_fadeFrom, _fadeTo, _state) = (Color.White, Color.White, SelectionState.Normal);
        _lastLookFrame = -2;
    }

    /// <summary>A copy starts with no look of its own yet: its first drawn frame shows its state at once.</summary>
    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        (_tinted, _swapped, _fadeFrom, _fadeTo, _state) = (null, null, Color.White, Color.White, SelectionState.Normal);
        (_lastLookFrame, _shownFrame) = (-2, -2);
    }

    protected internal override void OnDestroyed() => ClearLook();
}
