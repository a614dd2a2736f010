using System.Numerics;

namespace Engine.UI;

/// <summary>One pointer's press, from going down to being lifted. Positions in pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's left button.</summary>
    public const int MousePointerId = -1;

    public PointerEventData(int pointerId = MousePointerId) => PointerId = pointerId;

    /// <summary><see cref="MousePointerId"/> for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Engine time of the press.</summary>
    public double PressTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>The wheel's notches this frame (x sideways, y up is positive).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>For the mouse's hover record: the graphics under it at the last raycast, front-most first.</summary>
    public IReadOnlyList<Graphic> Hovered { get; set; } = [];

    /// <summary>Which button this event is about (0 left).</summary>
    public int Button { get; set; }

    /// <summary>Still a click if lifted over the same control: cleared once the pointer drags.</summary>
    public bool EligibleForClick { get; set; }

    public bool LongPressSent { get; set; }

    /// <summary>Front-most graphic under the pointer when it went down, and at the latest raycast.</summary>
    public Graphic? PressRaycast { get; set; }

    public Graphic? CurrentRaycast { get; set; }

    /// <summary>The objects that handle this press's events (each is the nearest one up the hit's parent chain).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The control the press went down on (the nearest one above the pressed graphic), which shows itself pressed while it is held.</summary>
    public SceneObject? PressedControl { get; internal set; }

    internal SceneObject? UpTarget { get; set; }
    internal SceneObject? ClickTarget { get; set; }
    internal SceneObject? LongPressTarget { get; set; }
    internal SceneObject? DragTarget { get; set; }
}
