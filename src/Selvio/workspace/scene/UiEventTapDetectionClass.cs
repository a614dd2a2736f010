using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Receives the draw area's pointer events: keeps the pointer position for the scene managers, tells taps
/// from double taps, moves the tool symbol on a single tap, and routes drags to the symbol part under the
/// pointer (a stamp, a handle). One pointer is tracked at a time. Main thread only.
/// </summary>
public class UiEventTapDetectionClass : OverrideDragThreshold, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    public static UiEventTapDetectionClass? instance;
    public static Vector3 mousePosition;
    public static event Action<int>? uiEventTapDetection;
    public static event Action? uiEventTapRelease;
    public static bool m_mouseDown;
    public static int mouseDownframe;
    public static float clickTime;
    public static TapDetectionEventOnDrag? dragTarget;
    public static TapDetectionEventOnEndDrag? dragEndTarget;

    /// <summary>The focused context's scene, or null when a link of the chain is missing; connected by the main scene.</summary>
    public static Func<IDrawAreaScene?>? FocusedScene;

    /// <summary>The virtual cursor exists and is active; connected by the main scene.</summary>
    public static Func<bool>? VirtualCursorActive;

    /// <summary>The advanced user setting for touch pads whose positions are not screen positions.</summary>
    public static Func<bool>? AbsolutePositionTrackpad;

    public float tapWaitTime = 0.3f;
    public int? id;
    public Vector3 dragLastPos;

    private readonly List<SceneObject> _traversal = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        // A press of a detector that is gone can never be released.
        m_mouseDown = false;
        mouseDownframe = 0;
        dragTarget = null;
        dragEndTarget = null;
    }

    /// <summary>A press is under way (or happened last frame) and the pointer is held or the virtual cursor shows.</summary>
    public static bool mouseDown =>
        (m_mouseDown || mouseDownframe == Time.FrameCount - 1) && (VirtualCursorActive?.Invoke() == true || Input.GetMouseButton(0) || Input.TouchCount > 0);

    public static bool mouseUp => Input.GetMouseButtonUp(0);

    /// <summary>Screen pixels, origin bottom-left; z is kept apart from the virtual cursor's centring.</summary>
    public static Vector3 MousePosition => !mouseDown && VirtualCursorActive?.Invoke() != true ? new Vector3(Input.MousePosition, mousePosition.Z) : mousePosition;

    public static void AfterTap()
    {
        m_mouseDown = false;
        mouseDownframe = 0;
    }

    /// <summary>The root, then depth first each child's sequence in child order.</summary>
    public static IEnumerable<SceneObject> TraverseChildren(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children)
            foreach (var o in TraverseChildren(child)) yield return o;
    }

    protected override void OnUpdate()
    {
        var trackpad = AbsolutePositionTrackpad?.Invoke() == true;
        foreach (var touch in Input.Touches)
        {
            if (trackpad && _lastTouch.TryGetValue(touch.FingerId, out var last)) mousePosition += new Vector3(touch.Position - last, 0);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _lastTouch.Remove(touch.FingerId);
            else _lastTouch[touch.FingerId] = touch.Position;
        }
    }

    public void OnPointerDown(PointerEventData data)
    {
        id ??= data.PointerId;
        m_mouseDown = true;
        mouseDownframe = Time.FrameCount;
        Move(data);
        var now = (float)Time.Now;
        if (now - clickTime < tapWaitTime)
        {
            uiEventTapDetection?.Invoke(2);
            clickTime = 0;
        }
        else
        {
            uiEventTapDetection?.Invoke(1);
            clickTime = now;
        }
        var scene = FocusedScene?.Invoke();
        if (scene == null) return;
        var rt = scene.ScreenPosToRenderTextureScreenPos(mousePosition, out var outside);
        if (outside) return;
        if (ReceiverUnderPointer<TapDetectionEventOnDrag>(scene, rt) == null)
        {
            var p = scene.MousePosInRenderTextureWorldspace(mousePosition, out var outOfBounds);
            if (!outOfBounds && scene.CurrentToolObject is { } tool)
                tool.GetComponent<TapDetectionEventOnClickInDrawArea>()?.TapDetectionEventOnClickInDrawArea(p);
        }
        InitializePotentialDrag(scene, rt);
    }

    /// <summary>A press that may become a drag: 3D pens draw at once, other tools after a few pixels.</summary>
    private void InitializePotentialDrag(IDrawAreaScene scene, Vector2 rt)
    {
        dragLastPos = scene.MousePosInRenderTextureWorldspace(mousePosition, out _);
        var target = ReceiverUnderPointer<TapDetectionEventOnDrag>(scene, rt);
        if (target != null)
        {
            dragTarget = target;
            dragEndTarget = (target as Component)?.GetComponent<TapDetectionEventOnEndDrag>();
        }
        SetThreshold(scene.CurrentToolIs3DLine ? 0 : overrideDrag);
    }

    protected override void BeginDrag()
    {
        var scene = FocusedScene?.Invoke();
        if (scene == null) return;
        var rt = scene.ScreenPosToRenderTextureScreenPos(mousePosition, out var outside);
        if (outside) return;
        var receiver = ReceiverUnderPointer<TapDetectionEventOnBeginDrag>(scene, rt);
        if (receiver == null) return;
        var p = scene.MousePosInRenderTextureWorldspace(mousePosition, out var outOfBounds);
        if (!outOfBounds) receiver.TapDetectionOnBeginDrag(p);
    }

    public void OnDrag(PointerEventData data)
    {
        if (id != data.PointerId) return;
        Move(data);
        var scene = FocusedScene?.Invoke();
        if (scene == null) return;
        var rt = scene.ScreenPosToRenderTextureScreenPos(mousePosition, out var outside);
        if (!outside && dragTarget == null)
        {
            dragTarget = ReceiverUnderPointer<TapDetectionEventOnDrag>(scene, rt);
            dragEndTarget = (dragTarget as Component)?.GetComponent<TapDetectionEventOnEndDrag>();
        }
        var p = scene.MousePosInRenderTextureWorldspace(mousePosition, out var outOfBounds);
        if (outOfBounds) return;
        dragTarget?.TapDetectionOnDrag(p, p - dragLastPos);
        dragLastPos = p;
    }

    public void OnEndDrag(PointerEventData data)
    {
        var scene = FocusedScene?.Invoke();
        if (scene == null) return;
        var p = scene.MousePosInRenderTextureWorldspace(mousePosition, out var outOfBounds);
        if (outOfBounds) return;
        dragEndTarget?.TapDetectionOnEndDrag(p, p - dragLastPos);
        dragTarget = null;
        dragEndTarget = null;
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (id != data.PointerId) return;
        id = null;
        m_mouseDown = false;
        // The release's own position is the last of the press (the line being drawn ends there).
        Move(data);
        // A press that never became a drag must not leave the lowered threshold for the rest of the UI.
        SetThreshold(defDrag);
        try
        {
            uiEventTapRelease?.Invoke();
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("a tap release handler failed: " + e.Message);
        }
        dragTarget = null;
    }

    private void Move(PointerEventData data)
    {
        if (AbsolutePositionTrackpad?.Invoke() != true) mousePosition = new Vector3(data.Position, 0);
    }

    /// <summary>The receiver of a kind under the pointer: children before parents, later children first.</summary>
    private T? ReceiverUnderPointer<T>(IDrawAreaScene scene, Vector2 rt) where T : class
    {
        if (scene.CurrentToolObject is not { } tool) return null;
        _traversal.Clear();
        _traversal.AddRange(TraverseChildren(tool));
        for (var i = _traversal.Count - 1; i >= 0; i--)
        {
            var receiver = _traversal[i].GetComponent<T>();
            if (receiver != null && scene.Contains(receiver, rt)) return receiver;
        }
        return null;
    }

    /// <summary>Forgets every static of the tap detector (a new scene).</summary>
    public static void ResetStatics()
    {
        mousePosition = Vector3.Zero;
        m_mouseDown = false;
        mouseDownframe = 0;
        clickTime = 0;
        dragTarget = null;
        dragEndTarget = null;
        uiEventTapDetection = null;
        uiEventTapRelease = null;
    }
}
