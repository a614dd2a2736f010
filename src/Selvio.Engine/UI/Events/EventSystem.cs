using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointers (the mouse's left button and every touch) into events on UI objects. A press
/// goes to the front-most graphic under the pointer, in the order the canvases draw; each event goes to
/// the nearest object up that graphic's parent chain that handles it (to each of its handlers). Moving further than
/// <see cref="DragThresholdPixels"/> from the press turns it into a drag: no click and no long press
/// follow. A click needs the release over the control that was pressed. Runs before other components'
/// per-frame steps, so they see this frame's events already delivered.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pressed = new();
    private readonly UiDrawList _raycastList = new();
    private readonly List<Graphic> _hits = new();

    public static EventSystem? Current { get; private set; }

    public float DragThresholdPixels { get; set; } = 10f;

    public float LongPressSeconds { get; set; } = 0.5f;

    public override int ExecutionOrder => -10000;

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

    /// <summary>Reads the frame's pointers and delivers their events.</summary>
    public void Process()
    {
        if (Input.MousePresent)
        {
            var position = Input.MousePosition;
            if (Input.GetMouseButtonDown(0)) Press(PointerEventData.MousePointerId, position);
            else if (Input.GetMouseButton(0)) Move(PointerEventData.MousePointerId, position);
            if (Input.GetMouseButtonUp(0)) Lift(PointerEventData.MousePointerId, position, cancelled: false);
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

        foreach (var data in _pressed.Values.ToArray())
        {
            if (data.Dragging || data.LongPressSent || Time.Now - data.PressTime < LongPressSeconds) continue;
            data.LongPressSent = true;
            Execute<ILongPressHandler>(data.LongPressTarget, h => h.OnLongPress(data));
        }
    }

    /// <summary>Graphics under a screen point that take pointers, front-most first.</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPosition)
    {
        _raycastList.Build(ApproximateTextMeasurer.Instance);
        _hits.Clear();
        var drawn = _raycastList.Graphics;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var entry = drawn[i];
            if (entry.Graphic.RaycastTarget && entry.Rect.Contains(screenPosition)) _hits.Add(entry.Graphic);
        }
        return _hits;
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
        _pressed[pointerId] = data;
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

    private Graphic? FrontMost(Vector2 position)
    {
        var hits = RaycastAll(position);
        return hits.Count > 0 ? hits[0] : null;
    }

    private static bool HandlerActive(Component component) =>
        component is Behaviour behaviour ? behaviour.IsActiveAndEnabled : component.IsActiveAndEnabled;
}
