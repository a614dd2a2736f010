using System.Numerics;

namespace Engine.UI;

public enum ScrollbarAxis
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A bar along a scroll view: the handle's length is the share of the content in view and its place how far
/// the view is scrolled. Dragging the handle scrolls; a press in the track beside the handle moves one page
/// toward the press; the wheel over the bar scrolls its view as over the view itself. <see cref="Value"/>
/// runs as the view's normalized position on the bar's axis: 1 at the top of a vertical bar, 0 at the left
/// of a horizontal one. A scroll view that owns the bar (<see cref="ScrollRect.VerticalScrollbar"/>) sets its
/// size and value every frame and shows it only while its content overflows.
/// </summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _value, _size = 1f;
    private float _grab = float.NaN;
    private RectTransform? _handle;

    public ScrollbarAxis Axis { get; set; } = ScrollbarAxis.Vertical;

    /// <summary>The handle, a child of the bar's object: the bar sets its anchors.</summary>
    public RectTransform? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            PlaceHandle();
        }
    }

    /// <summary>The handle never gets shorter than this (canvas units), so it stays easy to grab over long content.</summary>
    public float MinHandleLength { get; set; } = 24f;

    /// <summary>Share of the content in view, 0..1: the handle's length as a share of the track.</summary>
    public float Size
    {
        get => _size;
        set
        {
            var clamped = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (clamped == _size) return;
            _size = clamped;
            PlaceHandle();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public UiEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>The view this bar scrolls; set by the view when it takes the bar.</summary>
    public ScrollRect? ScrollView { get; internal set; }

    /// <summary>True while the handle follows a drag.</summary>
    public bool DraggingHandle => !float.IsNaN(_grab);

    public Scrollbar() => Navigable = false;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>
    /// A bar on the right edge (vertical) or the bottom edge (horizontal) of <paramref name="view"/>'s viewport,
    /// drawn over its content, with a handle; the view takes it and keeps it in step.
    /// </summary>
    public static Scrollbar Create(ScrollRect view, ScrollbarAxis axis, float thickness, Color track, Color handle)
    {
        var viewport = view.Viewport?.Owner ?? view.Owner;
        var bar = new SceneObject(axis == ScrollbarAxis.Vertical ? "Vertical scrollbar" : "Horizontal scrollbar", viewport);
        var rect = bar.AddComponent<RectTransform>();
        if (axis == ScrollbarAxis.Vertical)
        {
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f));
            rect.SizeDelta = new Vector2(thickness, 0);
        }
        else
        {
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
            rect.SizeDelta = new Vector2(0, thickness);
        }
        bar.AddComponent<Image>().Color = track;
        var handleObject = new SceneObject("Handle", bar);
        var handleRect = handleObject.AddComponent<RectTransform>();
        handleObject.AddComponent<Image>().Color = handle;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.Axis = axis;
        scrollbar.Handle = handleRect;
        if (axis == ScrollbarAxis.Vertical) view.VerticalScrollbar = scrollbar;
        else view.HorizontalScrollbar = scrollbar;
        return scrollbar;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _grab = float.NaN;
        if (!IsInteractable()) return;
        var at = TrackFraction(eventData.Position);
        if (float.IsNaN(at)) return;
        var (start, length) = HandleSpan();
        if (at >= start && at <= start + length)
        {
            _grab = at - start;
            return;
        }
        // One view's worth of content: the part of the value range that the visible share spans.
        var page = _size >= 1f ? 1f : _size / (1f - _size);
        Value += at < start ? -page : page;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!DraggingHandle || !IsInteractable()) return;
        var at = TrackFraction(eventData.Position);
        if (float.IsNaN(at)) return;
        var (_, length) = HandleSpan();
        if (length >= 1f) return;
        Value = (at - _grab) / (1f - length);
    }

    public void OnEndDrag(PointerEventData eventData) => _grab = float.NaN;

    public void OnScroll(PointerEventData eventData)
    {
        if (ScrollView != null)
        {
            ScrollView.OnScroll(eventData);
            return;
        }
        var notches = Axis == ScrollbarAxis.Vertical ? eventData.ScrollDelta.Y : -eventData.ScrollDelta.Y;
        Value += notches * 0.1f;
    }

    /// <summary>Where a screen point falls along the track: 0 at the bottom (left) end, 1 at the top (right); NaN for an empty track.</summary>
    private float TrackFraction(Vector2 screen)
    {
        var track = UiLayout.ScreenRectOf(Owner).Rect;
        return Axis == ScrollbarAxis.Vertical
            ? track.Height <= 0 ? float.NaN : (screen.Y - track.YMin) / track.Height
            : track.Width <= 0 ? float.NaN : (screen.X - track.XMin) / track.Width;
    }

    /// <summary>The handle's start from the bottom (left) end and its length, as shares of the track.</summary>
    private (float Start, float Length) HandleSpan()
    {
        var length = _size;
        var track = 0f;
        if (HasOwner)
        {
            var (rect, scale) = UiLayout.ScreenRectOf(Owner);
            track = Axis == ScrollbarAxis.Vertical ? (scale.Y == 0 ? 0 : rect.Height / scale.Y) : (scale.X == 0 ? 0 : rect.Width / scale.X);
        }
        if (track > 0) length = MathF.Max(length, MathF.Min(1f, MinHandleLength / track));
        // Value 1 puts a vertical handle at the top and a horizontal one at the right end: both the far end.
        return ((1f - length) * _value, length);
    }

    private void PlaceHandle()
    {
        if (_handle == null) return;
        var (start, length) = HandleSpan();
        if (Axis == ScrollbarAxis.Vertical)
            (_handle.AnchorMin, _handle.AnchorMax) = (new Vector2(0, start), new Vector2(1, start + length));
        else
            (_handle.AnchorMin, _handle.AnchorMax) = (new Vector2(start, 0), new Vector2(start + length, 1));
        _handle.AnchoredPosition = Vector2.Zero;
        _handle.SizeDelta = Vector2.Zero;
    }

    /// <summary>The track's length changes with the window: the handle's floor follows it.</summary>
    protected internal override void OnLateUpdate() => PlaceHandle();

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        if (clamped == _value) return;
        _value = clamped;
        PlaceHandle();
        if (notify) OnValueChanged.Invoke(clamped);
    }
}
