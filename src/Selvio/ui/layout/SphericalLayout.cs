using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Places the children of its container on an arc (or a straight vertical line) and scrolls them by drag,
/// wheel, keys and head tilt; items beyond the arc's ends (plus a margin) are switched off. It draws, and
/// takes pointers on, the ring sector its items sit on. It lays its items out again only while it moves or
/// is dragged, and when asked.
/// </summary>
public class SphericalLayout : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    public bool flip;
    public float scrollDecelerationRate = 0.15f;
    public float delta;
    public float scrollSpeedTouch = 1;
    public float scrollSpeedWheel = 5;
    public float angleBetween = 10;
    public float distanceFromPivot = 100;
    public float colliderOffset;
    public float currentPosition = 10;
    public float offset;
    public float margin = 20;
    public bool editorOnly;
    public bool rotateNodes;
    public float sizeOfButton = 10;
    public float m_Velocity;
    public List<RectTransform> m_RectChildren = new();
    public RectTransform? container;
    public bool resetOnOpen = true;
    public float fromDeg;
    public float toDeg = 90;
    public Vector2 scrollingBaseSpeed = new(400, 200);
    public bool spherical = true;
    public float space = 10;
    public bool m_Dragging;

    private const int RingSegments = 30;

    protected override void OnActivate()
    {
        container ??= GetComponent<RectTransform>();
        if (resetOnOpen) ResetPosition();
    }

    protected override void OnStart()
    {
        Refresh();
        if (editorOnly) Destroy(this);
    }

    public void ResetPosition()
    {
        currentPosition = 0;
        m_Velocity = 0;
        UpdateLayout();
    }

    public void Restore()
    {
        if (resetOnOpen) ResetPosition();
    }

    /// <summary>Collects the container's direct children with a rectangle, active or not, that do not ask to be left out, and lays them out.</summary>
    public void Refresh()
    {
        m_RectChildren.Clear();
        container ??= GetComponent<RectTransform>();
        if (container == null) return;
        foreach (var child in container.Owner.Children)
        {
            if (child.GetComponent<RectTransform>() is not { } rect) continue;
            var ignorers = child.GetComponents<LayoutElement>().ToList();
            if (ignorers.Count > 0 && ignorers.All(e => e.IgnoreLayout)) continue;
            m_RectChildren.Add(rect);
        }
        UpdateLayout();
    }

    /// <summary>The angle of item <paramref name="index"/> in degrees at the current scroll position.</summary>
    public float AngleOf(int index) => angleBetween * (index + 1) + currentPosition + offset + fromDeg;

    public void UpdateLayout()
    {
        // The ring drawn under the items follows the public settings a caller may have changed before asking.
        UiChanges.Mark();
        for (var i = 0; i < m_RectChildren.Count; i++)
        {
            var child = m_RectChildren[i];
            if (child.IsDestroyed) continue;
            // Positions are local to the container's pivot, where the arc's centre is.
            if (container != null) child.AnchorMin = child.AnchorMax = container.Pivot;
            child.Owner.GetComponent<ISetIndex>()?.SetIndex(i);
            var a = AngleOf(i);
            var shown = fromDeg - margin <= a && a <= toDeg + margin;
            child.Owner.SetActive(shown);
            if (!shown) continue;
            if (spherical)
            {
                var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (flip ? a : -a) * EngineMath.Deg2Rad);
                if (rotateNodes) child.Transform.LocalRotation = r;
                child.LocalPosition = Vector3.Transform(flip ? -Vector3.UnitX : Vector3.UnitX, r) * distanceFromPivot;
            }
            else child.LocalPosition = (flip ? Vector3.UnitY : -Vector3.UnitY) * (a * space);
        }
    }

    /// <summary>How far the list may scroll back from 0, in degrees.</summary>
    public float Reach() => MathF.Max(0, offset + angleBetween * (m_RectChildren.Count + 1) - Span());

    private float Span() => EngineMath.Repeat(toDeg - fromDeg, 360f);

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;
        if (Input.MouseScrollDelta.Y != 0 && Hovered()) m_Velocity += Input.MouseScrollDelta.Y * 100 * scrollSpeedWheel;
        if (m_Dragging)
        {
            if (dt > 0) m_Velocity += Math.Clamp(dt * 10, 0, 1) * (delta / dt - m_Velocity);
        }
        else if (m_Velocity != 0)
        {
            m_Velocity *= MathF.Pow(scrollDecelerationRate, dt);
            if (MathF.Abs(m_Velocity) < 1) m_Velocity = 0;
            currentPosition += dt * m_Velocity;
        }
        if (VirtualCursor.isActive) m_Velocity = TiltVelocity(dt);
        currentPosition += m_Velocity * dt;
        currentPosition = Math.Clamp(currentPosition, -Reach(), 0);
        if (m_Velocity != 0 || m_Dragging) UpdateLayout();
        delta = 0;
    }

    /// <summary>Head tilt (or the horizontal keys) as scroll speed while the virtual cursor drives the interface.</summary>
    private float TiltVelocity(float dt)
    {
        var advanced = Settings.instance?.userSettings?.advancedUserSettings;
        var tilt = advanced?.useGyroForScroll == true ? Input.Gyroscope.Attitude.X * -3 : Input.Gyroscope.Gravity.Z * 0.5f;
        var b = tilt * scrollingBaseSpeed.X + (advanced?.scrollZoneShiftDegrees ?? 0);
        var magnitude = MathF.Abs(b);
        var gain = magnitude < 25 ? 0f : magnitude < 50 ? 0.33f : magnitude < 100 ? 0.66f : 1f;
        // The arrow keys are a shown prompt's while it is up, not the list's under it.
        var keys = EventSystem.ModalShown ? 0 : (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        return b * gain + keys * 200 * dt * 60;
    }

    private bool Hovered()
    {
        var hovered = GraphicRaycasterOptimization._eventData?.Hovered ?? EventSystem.Current?.Hovered;
        return hovered != null && hovered.Contains(this);
    }

    public void OnPointerDown(PointerEventData eventData) => m_Dragging = true;

    public void OnBeginDrag(PointerEventData eventData) => m_Dragging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        m_Dragging = false;
        delta = 0;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (container == null) return;
        var u = UiLayout.ScreenToLocal(container.Owner, eventData.Position);
        var w = UiLayout.ScreenToLocal(container.Owner, eventData.Position + eventData.Delta);
        var step = spherical ? StepAngle(u, w) : u.Y - w.Y;
        delta = scrollSpeedTouch * (flip ? -step : step);
        UpdateLayout();
    }

    /// <summary>The angle in degrees from u to w, negative when turning counter-clockwise.</summary>
    public static float StepAngle(Vector2 u, Vector2 w)
    {
        var lengths = u.Length() * w.Length();
        if (lengths < 1e-15f) return 0;
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(u, w) / lengths, -1f, 1f)) * EngineMath.Rad2Deg;
        return u.X * w.Y - u.Y * w.X > 0 ? -angle : angle;
    }

    /// <summary>Pointers hit the ring sector the items sit on (or the container's rectangle in the straight layout).</summary>
    public override bool HitTest(Vector2 screenPoint, Rect rect)
    {
        if (Input.GetMouseButtonDown(0)) m_Velocity = 0;
        var owner = (container ?? GetComponent<RectTransform>())?.Owner ?? Owner;
        if (!spherical) return UiLayout.ScreenRectOf(owner).Rect.Contains(screenPoint);
        return OnRing(UiLayout.ScreenToLocal(owner, screenPoint));
    }

    /// <summary>Whether a point in the container's local units lies on the ring sector.</summary>
    public bool OnRing(Vector2 local)
    {
        var polar = MathF.Atan2(local.Y, local.X) * EngineMath.Rad2Deg;
        polar = flip ? polar + 180 : -polar;
        if (EngineMath.Repeat(polar - fromDeg, 360) >= Span()) return false;
        return MathF.Abs(local.Length() - (distanceFromPivot + colliderOffset)) < sizeOfButton / 2;
    }

    /// <summary>The ring sector, as thin turned quads along the arc, in the layout's colour.</summary>
    protected override void Populate(UiDrawContext context)
    {
        var outer = distanceFromPivot + colliderOffset + sizeOfButton / 2;
        var middle = outer - sizeOfButton / 2;
        var centre = context.Rect.Min + context.Rect.Size * (container?.Pivot ?? new Vector2(0.5f));
        var sweep = Span() / RingSegments;
        for (var s = 0; s < RingSegments; s++)
        {
            var degrees = fromDeg + sweep * (s + 0.5f);
            var screenDegrees = flip ? degrees + 180 : -degrees;
            var radians = screenDegrees * EngineMath.Deg2Rad;
            var at = centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * middle * context.Scale;
            var length = 2 * MathF.PI * middle * sweep / 360 * context.Scale.X * 1.05f;
            var thickness = sizeOfButton * context.Scale.Y;
            var quad = new Rect(at.X - thickness / 2, at.Y - length / 2, thickness, length);
            context.AddQuad(quad, Color, null, new Rect(0, 0, 1, 1), screenDegrees, at);
        }
    }
}
