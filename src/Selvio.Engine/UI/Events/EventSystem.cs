using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointers (the mouse's left button and every touch), the wheel and the keyboard into
/// events on UI objects. A press goes to the front-most graphic under the pointer, in the order the
/// canvases draw; each event goes to the nearest object up that graphic's parent chain that handles it (to
/// each of its handlers). Moving further than <see cref="DragThresholdPixels"/> from the press turns it
/// into a drag: no click and no long press follow. A click needs the release over the control that was
/// pressed. The wheel goes to the scroll handler under the mouse. A press selects the control under it
/// (keyboard focus); Tab and Shift+Tab move the selection through the interactable controls in scene
/// order, and Return, Enter or Space submit the selected one unless it took the keys itself (a text
/// field). A selection made by Tab is shown by the focus ring (<see cref="FocusVisible"/>); one made by a
/// press or by code is not. While a <see cref="Dialog"/> is shown, the front-most one is the modal layer: raycasts find only
/// what lies under it, Tab stays among its controls, nothing behind it stays selected, Enter and Escape
/// are its own (its default and cancel buttons). Runs before other components' per-frame steps, so they
/// see this frame's events already delivered.
/// </summary>
public class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pressed = new();
    private readonly List<Graphic> _hits = new();
    private readonly List<Graphic> _hovered = new();
    private readonly PointerEventData _mouse = new();
    private readonly List<Selectable> _selectables = new();
    private Vector2 _lastMousePosition = new(float.NaN, float.NaN);
    private SceneObject? _selected;
    private bool _focusVisible;
    private int _controlsDrawnFrame = -2, _controlsDrawnBuild = -2;
    private Dialog? _modal;

    public static EventSystem? Current { get; private set; }

    public float DragThresholdPixels { get; set; } = 10f;

    public float LongPressSeconds { get; set; } = 0.5f;

    public override int ExecutionOrder => -10000;

    /// <summary>How pointers find graphics; replaceable.</summary>
    public GraphicRaycaster Raycaster { get; set; } = new();

    /// <summary>The mouse's hover record: its position and the graphics under it at the last raycast, front-most first.</summary>
    public PointerEventData MousePointer => _mouse;

    /// <summary>Graphics under the mouse at the last raycast, front-most first.</summary>
    public IReadOnlyList<Graphic> Hovered => _hovered;

    /// <summary>The selected object (keyboard focus), or null.</summary>
    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false, ActiveInHierarchy: true } ? _selected : null;

    /// <summary>Whether the keyboard moved the focus to <see cref="CurrentSelected"/> (Tab, Shift+Tab), so that it shows its focus ring.</summary>
    public bool FocusVisible => _focusVisible && CurrentSelected != null;

    /// <summary>Moves the keyboard focus; the old object hears its deselection first.</summary>
    public void SetSelected(SceneObject? obj) => SetSelected(obj, showFocus: false);

    /// <summary>
    /// Moves the keyboard focus, with the focus ring when <paramref name="showFocus"/> (a screen that moves the
    /// focus on a key of its own, as Tab does).
    /// </summary>
    public void SetSelected(SceneObject? obj, bool showFocus)
    {
        if (_focusVisible != showFocus) UiChanges.Mark();
        _focusVisible = showFocus;
        if (obj == _selected) return;
        UiChanges.Mark();
        var old = _selected;
        _selected = obj;
        if (old != null) Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (obj != null) Execute<ISelectHandler>(obj, h => h.OnSelect());
    }

    /// <summary>The front-most shown dialog as of this frame's events, or null: while there is one, pointers and keys reach only it.</summary>
    public Dialog? Modal => _modal is { IsDestroyed: false } m && m.IsShown ? m : null;

    /// <summary>Whether a modal dialog takes the pointers and keys now: components that read keys themselves leave them to it.</summary>
    public static bool ModalShown => Current is { IsDestroyed: false, IsActiveAndEnabled: true } current ? current.Modal != null : Dialog.FrontMost() != null;

    /// <summary>Pointers held down now, by pointer id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> PressedPointers => _pressed;

    protected internal override void OnCreate()
    {
        if (Current == null || Current.IsDestroyed) Current = this;
    }

    protected internal override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    protected internal override void OnDeactivate()
    {
        // A press that can no longer end here must not leave a control waiting for its release.
        foreach (var data in _pressed.Values.ToArray()) Release(data, cancelled: true);
        _pressed.Clear();
    }

    protected internal override void OnUpdate() => Process();

    /// <summary>Reads the frame's pointers and keys and delivers their events.</summary>
    public void Process()
    {
        _modal = Dialog.FrontMost();
        // The dialog takes the keyboard: Enter must not press a control selected behind it.
        if (_modal != null && CurrentSelected is { } selected && !_modal.Contains(selected)) SetSelected(null);
        if (Input.MousePresent)
        {
            var position = Input.MousePosition;
            Hover(position);
            // A press goes where the button went down; the pointer's moves since then follow in the next frame.
            if (Input.GetMouseButtonDown(0)) Press(PointerEventData.MousePointerId, Input.MousePressPosition);
            else if (Input.GetMouseButton(0)) Move(PointerEventData.MousePointerId, position);
            if (Input.GetMouseButtonUp(0)) Lift(PointerEventData.MousePointerId, Input.MouseReleasePosition, cancelled: false);
        }
        else if (_pressed.ContainsKey(PointerEventData.MousePointerId))
            Lift(PointerEventData.MousePointerId, _pressed[PointerEventData.MousePointerId].Position, cancelled: true);

        foreach (var touch in Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began: Press(touch.FingerId, touch.Position); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Move(touch.FingerId, touch.Position); break;
                case TouchPhase.Ended: Lift(touch.FingerId, touch.Position, cancelled: false); break;
                case TouchPhase.Canceled: Lift(touch.FingerId, touch.Position, cancelled: true); break;
            }
        }

        if (_pressed.Count > 0)
        {
            foreach (var data in _pressed.Values)
            {
                if (data.Dragging || data.LongPressSent || Time.Now - data.PressTime < LongPressSeconds) continue;
                data.LongPressSent = true;
                Execute<ILongPressHandler>(data.LongPressTarget, h => h.OnLongPress(data));
            }
        }
        Keys();
    }

    /// <summary>Graphics under a screen point that take pointers, front-most first, through <see cref="Raycaster"/>.</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPosition)
    {
        _hits.Clear();
        // Asked between frames too (a virtual cursor's press): the modal layer as it stands now.
        _modal = Dialog.FrontMost();
        var data = new PointerEventData { Position = screenPosition };
        Raycaster.Raycast(data, _hits);
        KeepModal(_hits);
        return _hits;
    }

    /// <summary>Drops the hits outside the modal dialog: nothing under it takes pointers.</summary>
    private void KeepModal(List<Graphic> hits)
    {
        if (Modal is not { } modal) return;
        for (var i = hits.Count - 1; i >= 0; i--)
            if (!modal.Contains(hits[i].Owner)) hits.RemoveAt(i);
    }

    /// <summary>Raycasts the hover record when the mouse moved or something may have changed under it; delivers the wheel.</summary>
    private void Hover(Vector2 position)
    {
        var wheel = Input.MouseScrollDelta;
        _mouse.Delta = position - _mouse.Position;
        _mouse.Position = position;
        _mouse.ScrollDelta = wheel;
        var buttons = Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1)
                      || Input.GetMouseButtonDown(2) || Input.GetMouseButtonUp(2);
        if (position != _lastMousePosition || buttons || wheel != Vector2.Zero)
        {
            _lastMousePosition = position;
            _hovered.Clear();
            Raycaster.Raycast(_mouse, _hovered);
            KeepModal(_hovered);
            _mouse.Hovered = _hovered;
            _mouse.CurrentRaycast = _hovered.Count > 0 ? _hovered[0] : null;
        }
        if (wheel != Vector2.Zero && _hovered.Count > 0)
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(_hovered[0].Owner), h => h.OnScroll(_mouse));
    }

    private void Keys()
    {
        var selected = CurrentSelected;
        if (selected != null && UpdateSelected(selected)) return;
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            var back = Input.ShiftHeldFor(KeyCode.Tab);
            Navigate(back ? -1 : 1);
            return;
        }
        if (Modal is { } modal)
        {
            // Enter is the dialog's default answer whichever of its buttons has the focus; Space presses that one.
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) modal.Submit();
            else if (Input.GetKeyDown(KeyCode.Escape)) modal.Cancel();
            else if (selected != null && Input.GetKeyDown(KeyCode.Space)) Execute<ISubmitHandler>(selected, h => h.OnSubmit());
            return;
        }
        if (selected != null && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)))
            Execute<ISubmitHandler>(selected, h => h.OnSubmit());
    }

    /// <summary>
    /// The selected object's handlers read this frame's keys; true when one of them took the keys. Runs in every
    /// frame a text field holds the focus, so it walks the components by index and allocates nothing (a
    /// handler that adds or removes a component does not break the walk).
    /// </summary>
    private static bool UpdateSelected(SceneObject selected)
    {
        var tookKeys = false;
        var components = selected.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IUpdateSelectedHandler handler && HandlerActive(components[i])) tookKeys |= handler.OnUpdateSelected();
        return tookKeys;
    }

    /// <summary>
    /// A draw list that shows the controls' looks is on screen in frame <paramref name="frame"/>, as built by its
    /// build <paramref name="build"/> (a frame that changed nothing keeps the list of an earlier one): from then
    /// on Tab reaches only controls in sight.
    /// </summary>
    internal void NoteControlsDrawn(int frame, int build) => (_controlsDrawnFrame, _controlsDrawnBuild) = (frame, build);

    /// <summary>
    /// Selects the next (or previous) interactable control in scene order, wrapping around. While the frames
    /// are drawn, only controls the last frame showed count: a focus ring on a control out of sight (above the
    /// screen, faded out, scrolled away) would show nothing.
    /// </summary>
    public void Navigate(int step)
    {
        _selectables.Clear();
        var drawn = Time.FrameCount - _controlsDrawnFrame <= 1 ? _controlsDrawnBuild : -1;
        var modal = Modal;
        var components = Scene.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { Navigable: true } s && s.IsInteractable() && (modal == null || modal.Contains(s.Owner))
                && (drawn < 0 || s.ShownIn(drawn)))
                _selectables.Add(s);
        if (_selectables.Count == 0) return;
        _selectables.Sort(static (a, b) => TreeOrder.Compare(a.Owner, b.Owner));
        var current = CurrentSelected == null ? -1 : _selectables.FindIndex(s => s.Owner == CurrentSelected);
        var next = current < 0 ? (step > 0 ? 0 : _selectables.Count - 1) : ((current + step) % _selectables.Count + _selectables.Count) % _selectables.Count;
        SetSelected(_selectables[next].Owner, showFocus: true);
        NavigatedFrame = Time.FrameCount;
    }

    /// <summary>The frame in which Tab or Shift+Tab last moved the focus: a screen that reads Tab itself leaves that press alone.</summary>
    public int NavigatedFrame { get; private set; } = -1;

    /// <summary>
    /// Whether a pointer that went down on <paramref name="control"/> is held now; the mouse counts only while
    /// it is <paramref name="mouseOver"/> the control, as a press dragged off a button no longer presses it.
    /// </summary>
    public bool IsHeldOn(SceneObject control, bool mouseOver)
    {
        if (_pressed.Count == 0) return false;
        foreach (var (id, data) in _pressed)
            if (data.PressedControl == control && (mouseOver || id != PointerEventData.MousePointerId)) return true;
        return false;
    }

    /// <summary>
    /// The first object from <paramref name="start"/> up its parents with an active component that handles
    /// <typeparamref name="T"/>; every such component on it gets the event.
    /// </summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var node = start; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
                if (component is T && HandlerActive(component)) return node;
        }
        return null;
    }

    /// <summary>Runs the event on every active handler component of the object, in component order.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> handle) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        var handled = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not T handler || !HandlerActive(component)) continue;
            handle(handler);
            handled = true;
        }
        return handled;
    }

    private void Press(int pointerId, Vector2 position)
    {
        if (_pressed.TryGetValue(pointerId, out var stale)) Release(stale, cancelled: true);
        var hit = FrontMost(position);
        var target = hit?.Owner;
        var data = new PointerEventData(pointerId)
        {
            Position = position,
            PressPosition = position,
            PressTime = Time.Now,
            EligibleForClick = true,
            PressRaycast = hit,
            CurrentRaycast = hit,
            UpTarget = FindHandler<IPointerUpHandler>(target),
            ClickTarget = FindHandler<IPointerClickHandler>(target),
            LongPressTarget = FindHandler<ILongPressHandler>(target),
            DragTarget = FindHandler<IDragHandler>(target),
        };
        var downTarget = FindHandler<IPointerDownHandler>(target);
        data.PointerPress = downTarget ?? data.ClickTarget;
        data.PressedControl = FindSelectable(target);
        _pressed[pointerId] = data;
        SetSelected(data.PressedControl);
        Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(data));
    }

    private void Move(int pointerId, Vector2 position)
    {
        if (!_pressed.TryGetValue(pointerId, out var data)) return;
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThresholdPixels)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(data.DragTarget, h => h.OnBeginDrag(data));
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragHandler>(data.DragTarget, h => h.OnDrag(data));
    }

    private void Lift(int pointerId, Vector2 position, bool cancelled)
    {
        if (!_pressed.TryGetValue(pointerId, out var data)) return;
        Move(pointerId, position);
        _pressed.Remove(pointerId);
        Release(data, cancelled);
    }

    private void Release(PointerEventData data, bool cancelled)
    {
        Execute<IPointerUpHandler>(data.UpTarget, h => h.OnPointerUp(data));
        if (!cancelled && data.EligibleForClick && data.ClickTarget != null)
        {
            var hit = FrontMost(data.Position);
            data.CurrentRaycast = hit;
            if (FindHandler<IPointerClickHandler>(hit?.Owner) == data.ClickTarget)
                Execute<IPointerClickHandler>(data.ClickTarget, h => h.OnPointerClick(data));
        }
        if (data.Dragging) Execute<IEndDragHandler>(data.DragTarget, h => h.OnEndDrag(data));
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents that carries an active control.</summary>
    internal static SceneObject? FindSelectable(SceneObject? start)
    {
        // Every control of an object counts: one switched off may stand beside the one in use.
        for (var node = start; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { IsActiveAndEnabled: true }) return node;
        }
        return null;
    }

    private Graphic? FrontMost(Vector2 position)
    {
        var hits = RaycastAll(position);
        return hits.Count > 0 ? hits[0] : null;
    }

    private static bool HandlerActive(Component component) =>
        component is Behaviour behaviour ? behaviour.IsActiveAndEnabled : component.IsActiveAndEnabled;
}
