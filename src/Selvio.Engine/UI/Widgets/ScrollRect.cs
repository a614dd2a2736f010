using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A view onto content larger than itself: the content rectangle moves inside the viewport when dragged
/// (past the drag threshold, so presses on buttons inside still click) and when the wheel turns over it, and
/// coasts after a flick. The content never leaves the viewport: shorter content stays at the top (left),
/// longer content cannot be pulled past either end. Positions are the content's anchored position. A scroll
/// bar given to it (<see cref="VerticalScrollbar"/>, <see cref="HorizontalScrollbar"/>) follows the content's
/// size and place every frame, shows only while the content overflows on its axis, and scrolls the view.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private bool _dragging;
    private Vector2 _lastPosition;
    private Scrollbar? _verticalBar, _horizontalBar;
    private readonly Action<float> _fromVerticalBar, _fromHorizontalBar;

    public ScrollRect()
    {
        _fromVerticalBar = v => VerticalNormalizedPosition = v;
        _fromHorizontalBar = v => HorizontalNormalizedPosition = v;
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;

    /// <summary>Velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Scrolling speed in canvas units per second (x towards the right end, y down the content).</summary>
    public Vector2 Velocity { get; set; }

    public bool Dragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>0..1 on each axis: x 0 at the left end, y 1 at the top; 0 on an axis that cannot scroll.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (overflow, offset) = Measure();
            return new Vector2(overflow.X > 0 ? Math.Clamp(offset.X / overflow.X, 0f, 1f) : 0f,
                overflow.Y > 0 ? 1f - Math.Clamp(offset.Y / overflow.Y, 0f, 1f) : 1f);
        }
        set
        {
            var (overflow, offset) = Measure();
            var target = new Vector2(overflow.X * Math.Clamp(value.X, 0f, 1f), overflow.Y * (1f - Math.Clamp(value.Y, 0f, 1f)));
            MoveContent(target - offset);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set
        {
            var (overflow, offset) = Measure();
            MoveContent(new Vector2(0, overflow.Y * (1f - Math.Clamp(value, 0f, 1f)) - offset.Y));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set
        {
            var (overflow, offset) = Measure();
            MoveContent(new Vector2(overflow.X * Math.Clamp(value, 0f, 1f) - offset.X, 0));
        }
    }

    /// <summary>The bar that shows and sets the vertical position (1 at the top).</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Bind(ref _verticalBar, value, _fromVerticalBar);
    }

    /// <summary>The bar that shows and sets the horizontal position (0 at the left).</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Bind(ref _horizontalBar, value, _fromHorizontalBar);
    }

    private void Bind(ref Scrollbar? field, Scrollbar? bar, Action<float> listener)
    {
        if (field == bar) return;
        if (field != null)
        {
            field.OnValueChanged.RemoveListener(listener);
            field.ScrollView = null;
        }
        field = bar;
        if (bar == null) return;
        bar.OnValueChanged.AddListener(listener);
        bar.ScrollView = this;
        RefreshScrollbars();
    }

    /// <summary>
    /// Sets the bars' size and value from the content's place now, and shows each only while there is
    /// something to scroll on its axis. Runs in each frame in which the UI changed; content changed in the
    /// middle of a frame can be shown at once by calling it.
    /// </summary>
    public void RefreshScrollbars()
    {
        if (_verticalBar == null && _horizontalBar == null) return;
        var (view, content) = Extent();
        var (overflow, offset) = Measure();
        if (_verticalBar != null)
        {
            var shown = Vertical && overflow.Y > 0.5f && view.Y > 0;
            Show(_verticalBar, shown);
            _verticalBar.Size = shown ? view.Y / content.Height : 1f;
            if (!_verticalBar.DraggingHandle) _verticalBar.SetValueWithoutNotify(shown ? 1f - Math.Clamp(offset.Y / overflow.Y, 0f, 1f) : 1f);
        }
        if (_horizontalBar != null)
        {
            var shown = Horizontal && overflow.X > 0.5f && view.X > 0;
            Show(_horizontalBar, shown);
            _horizontalBar.Size = shown ? view.X / content.Width : 1f;
            if (!_horizontalBar.DraggingHandle) _horizontalBar.SetValueWithoutNotify(shown ? Math.Clamp(offset.X / overflow.X, 0f, 1f) : 0f);
        }
    }

    private static void Show(Scrollbar bar, bool shown)
    {
        if (bar.HasOwner && bar.Owner.ActiveSelf != shown) bar.Owner.SetActive(shown);
    }

    /// <summary>The viewport's size and the content's rectangle in the viewport's own space (origin at its lower-left), canvas units.</summary>
    private (Vector2 View, Rect Content) Extent()
    {
        if (Content == null) return (Vector2.Zero, default);
        var view = ViewRect();
        var (rect, scale) = UiLayout.ScreenRectOf(Content.Owner);
        if (scale.X == 0 || scale.Y == 0) return (Vector2.Zero, default);
        return (view.Size / scale, new Rect((rect.XMin - view.XMin) / scale.X, (rect.YMin - view.YMin) / scale.Y, rect.Width / scale.X, rect.Height / scale.Y));
    }

    /// <summary>How far the content reaches past the viewport (canvas units), and how far it is scrolled now.</summary>
    private (Vector2 Overflow, Vector2 Offset) Measure()
    {
        var (view, content) = Extent();
        var overflow = new Vector2(MathF.Max(0, content.Width - view.X), MathF.Max(0, content.Height - view.Y));
        // Scrolled: how far the content's left edge is left of the view's, and its top edge above the view's top.
        return (overflow, new Vector2(-content.XMin, content.YMax - view.Y));
    }

    private Rect ViewRect() => UiLayout.ScreenRectOf((Viewport ?? GetComponent<RectTransform>())?.Owner ?? Owner).Rect;

    public void OnPointerDown(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        // From the press, not from where the threshold was passed: the content stays under the finger.
        _lastPosition = eventData.PressPosition;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var scale = UiLayout.ScreenRectOf(Content.Owner).Scale;
        var step = (eventData.Position - _lastPosition) / new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
        _lastPosition = eventData.Position;
        var moved = MoveContent(new Vector2(-step.X, step.Y));
        var dt = Time.DeltaTime;
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, moved / dt, Math.Clamp(dt * 10f, 0f, 1f));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        var wheel = eventData.ScrollDelta;
        // A plain wheel scrolls a view that only scrolls sideways sideways.
        if (!Vertical && wheel.X == 0) wheel = new Vector2(-wheel.Y, 0);
        Velocity = Vector2.Zero;
        MoveContent(new Vector2(wheel.X, -wheel.Y) * ScrollSensitivity);
    }

    protected internal override void OnLateUpdate()
    {
        Coast();
        // The bars follow the content's and the viewport's rectangles: while nothing in the UI changed, the
        // screen kept its size, the view's own settings are the same and no handle is held (nor was at the last
        // placing), they are where the last frame put them.
        var held = HandleHeld();
        if (!held && !_heldWhenPlaced && BarsPlacedFor() == _barsPlacedFor) return;
        RefreshScrollbars();
        (_barsPlacedFor, _heldWhenPlaced) = (BarsPlacedFor(), held);
    }

    private (int, int, int, RectTransform?, RectTransform?, bool, bool)? _barsPlacedFor;
    private bool _heldWhenPlaced;

    private (int, int, int, RectTransform?, RectTransform?, bool, bool) BarsPlacedFor() =>
        (UiChanges.Version, Screen.Width, Screen.Height, Content, Viewport, Horizontal, Vertical);

    private bool HandleHeld() => _verticalBar is { DraggingHandle: true } || _horizontalBar is { DraggingHandle: true };

    private void Coast()
    {
        if (_dragging || Velocity == Vector2.Zero || Content == null) return;
        if (!Inertia)
        {
            Velocity = Vector2.Zero;
            return;
        }
        var dt = Time.DeltaTime;
        var v = Velocity * MathF.Pow(DecelerationRate, dt);
        if (v.Length() < 1f) v = Vector2.Zero;
        Velocity = v;
        var wanted = v * dt;
        var moved = MoveContent(wanted);
        // Stopped by an end: the flick is over on that axis.
        if (MathF.Abs(moved.X - wanted.X) > 1e-3f) Velocity = Velocity with { X = 0 };
        if (MathF.Abs(moved.Y - wanted.Y) > 1e-3f) Velocity = Velocity with { Y = 0 };
    }

    /// <summary>Scrolls by <paramref name="offsetChange"/> (x to the right end, y down the content), clamped; the change made.</summary>
    public Vector2 MoveContent(Vector2 offsetChange)
    {
        if (Content == null) return Vector2.Zero;
        if (!Horizontal) offsetChange.X = 0;
        if (!Vertical) offsetChange.Y = 0;
        var (overflow, offset) = Measure();
        var target = new Vector2(Math.Clamp(offset.X + offsetChange.X, 0, overflow.X), Math.Clamp(offset.Y + offsetChange.Y, 0, overflow.Y));
        // Content out of bounds already (it shrank) is pulled back too.
        if (!Horizontal) target.X = offset.X;
        if (!Vertical) target.Y = offset.Y;
        var change = target - offset;
        if (change == Vector2.Zero) return change;
        Content.AnchoredPosition += new Vector2(-change.X, change.Y);
        RefreshScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
        return change;
    }
}
