using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointers (the mouse's left button and every touch) into events on UI objects. A press
/// goes to the front-most graphic under the pointer, in the order the canvases draw; each event goes to
/// the first component up that graphic's parent chain that handles it. Moving further than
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
            if (Alive(data.LongPressHandler)) data.LongPressHandler!.OnLongPress(data);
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

    /// <summary>The first component from <paramref name="start"/> up its parents that handles <typeparamref name="T"/>.</summary>
    public static T? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var node = start; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is T handler && HandlerActive(component)) return handler;
            }
        }
        return null;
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
            DownHandler = FindHandler<IPointerDownHandler>(target),
            UpHandler = FindHandler<IPointerUpHandler>(target),
            ClickHandler = FindHandler<IPointerClickHandler>(target),
            LongPressHandler = FindHandler<ILongPressHandler>(target),
            DragHandler = FindHandler<IDragHandler>(target),
        };
        _pressed[pointerId] = data;
        data.DownHandler?.OnPointerDown(data);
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
            if (data.DragHandler is IBeginDragHandler begin && Alive(data.DragHandler)) begin.OnBeginDrag(data);
        }
        if (data.Dragging && data.Delta != Vector2.Zero && Alive(data.DragHandler)) data.DragHandler!.OnDrag(data);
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
        if (Alive(data.UpHandler)) data.UpHandler!.OnPointerUp(data);
        if (!cancelled && data.EligibleForClick && Alive(data.ClickHandler))
        {
            var hit = FrontMost(data.Position);
            data.CurrentRaycast = hit;
            if (ReferenceEquals(FindHandler<IPointerClickHandler>(hit?.Owner), data.ClickHandler)) data.ClickHandler!.OnPointerClick(data);
        }
        if (data.Dragging && data.DragHandler is IEndDragHandler end && Alive(data.DragHandler)) end.OnEndDrag(data);
    }

    private Graphic? FrontMost(Vector2 position)
    {
        var hits = RaycastAll(position);
        return hits.Count > 0 ? hits[0] : null;
    }

    private static bool HandlerActive(Component component) =>
        component is Behaviour behaviour ? behaviour.IsActiveAndEnabled : component.IsActiveAndEnabled;

    private static bool Alive(object? handler) => handler is Component component && HandlerActive(component);
}
