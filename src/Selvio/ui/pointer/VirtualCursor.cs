/*
 * Moves one shared pointer position each frame and turns click requests into pointer events for
 * the element under it. OnUpdate reads keys and gyroscope and writes the result to
 * UiEventTapDetectionClass.mousePosition, which Dispatch later reads. Click, ClickDown and ClickUp
 * all end in Dispatch, which finds the target through raycastHits, sends the press or release,
 * moves a slider if there is one, and after a press queues the click handlers for the next frame.
 * Because ordinary raycasts may be skipped when no mouse button moves, the click methods raise
 * GraphicRaycasterOptimization.forceRaycast around their work.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The on-screen pointer of smart glasses: head rotation and the arrow keys move the shared pointer position,
/// and its clicks are synthetic pointer events sent to the front-most element under it (annotation symbols
/// are looked through). Runs after the ordinary components.
/// </summary>
public class VirtualCursor : Behaviour
{
    public static VirtualCursor? instance;
    public EventSystem? eventSystem;
    public SceneObject? root;
    public bool invertHorizontal, invertVertical;
    public Sprite? cursorDown, cursorUp;
    public Image? image;
    public UiEvent cursorDownEvent = new();
    public static bool isActive;
    public static bool buttonDown;
    /// <summary>
    /// Kept between calls: the release of a Click reuses the hits its press found, while a
    /// populating Dispatch replaces them.
    /// </summary>
    public List<Graphic> raycastHits = new();

    /// <summary>Pixels per second of an arrow key.</summary>
    public const float KeySpeed = 100;

    /// <summary>Pixels per radian of head rotation.</summary>
    public const float GyroPixelsPerRadian = 15 * 60;

    public override int ExecutionOrder => 2;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is still this cursor, so destroying an older one leaves
        // a newer one registered.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// VirtualCursorAvailable reads this flag to decide whether the virtual-mouse settings take
    /// part.
    /// </summary>
    protected override void OnActivate() => isActive = true;

    protected override void OnStart()
    {
        eventSystem = EventSystem.Current;
        // The event system is stored before it is disabled, since Dispatch goes on raycasting
        // through that reference.
        if (Settings.instance?.userSettings?.advancedUserSettings?.disableMouseInput == true && eventSystem != null) eventSystem.Enabled = false;
    }

    /// <summary>Shows or hides the cursor; showing it also switches the cursor on (it rests off until a device needs it).</summary>
    public void SetActive(bool active)
    {
        // Hiding switches off only the root object and leaves Enabled as it was.
        root?.SetActive(active);
        if (active) Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (image != null) image.Sprite = buttonDown ? cursorDown : cursorUp;
        var dt = Time.DeltaTime;
        // Flips keys and gyroscope on both axes; invertHorizontal and invertVertical flip one
        // gyroscope axis each, so both inversions together cancel out.
        var s = Settings.instance?.userSettings?.invertVirtualMouse == true ? -1f : 1f;
        var p = UiEventTapDetectionClass.mousePosition;
        if (Input.GetKey(KeyCode.UpArrow)) p.Y += KeySpeed * s * dt;
        if (Input.GetKey(KeyCode.DownArrow)) p.Y -= KeySpeed * s * dt;
        if (Input.GetKey(KeyCode.LeftArrow)) p.X -= KeySpeed * s * dt;
        if (Input.GetKey(KeyCode.RightArrow)) p.X += KeySpeed * s * dt;

        var rate = Input.Gyroscope.RotationRate;
        // Slow rotation is damped and the slowest ignored, so a head held nearly still does not
        // make the pointer drift. A rate of 0.04 on Y alone gives gain 0.33, and over a 0.02 s
        // frame moves the pointer 0.04 * 0.33 * 900 * 0.02, about 0.24 pixels.
        var g = Gain(Math.Abs((double)rate.Y) + Math.Abs((double)rate.X));
        var horizontal = Settings.instance?.userSettings?.advancedUserSettings?.gyroHorizontalAxisZ == true ? rate.Z : rate.Y;
        var hs = invertHorizontal ? -1f : 1f;
        var vs = invertVertical ? -1f : 1f;
        p.X += horizontal * g * hs * GyroPixelsPerRadian * dt * s;
        p.Y -= rate.X * g * vs * GyroPixelsPerRadian * dt * s;

        if (GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        // Keeps the shared position on the screen, so later clicks raycast inside it and the
        // pointer turns back at once from an edge.
        p.X = Math.Clamp(p.X, 0, Screen.Width);
        p.Y = Math.Clamp(p.Y, 0, Screen.Height);
        UiEventTapDetectionClass.mousePosition = p;

        if (!Application.IsEditor) return;
        if (Input.GetKeyDown(KeyCode.Space)) Click();
        if (Input.GetKeyDown(KeyCode.T)) ClickToggle();
        if (Input.GetKeyDown(KeyCode.G)) DoubleClick();
    }

    /// <summary>The share of full speed for a combined rotation rate in radians per second.</summary>
    public static float Gain(double rate) => rate < 0.03 ? 0f : rate < 0.05 ? 0.33f : rate < 0.06 ? 0.66f : 1f;

    /// <summary>
    /// Press now, release one frame later. The forced raycast stays on until that release has been
    /// sent.
    /// </summary>
    public void Click()
    {
        cursorDownEvent.Invoke();
        GraphicRaycasterOptimization.forceRaycast = true;
        Dispatch(down: true, populate: true);
        StartRoutine(ReleaseNextFrame());
    }

    private IEnumerator ReleaseNextFrame()
    {
        yield return null;
        // Uses the press's hits again, so the release follows the pressed element even if the
        // pointer has moved meanwhile.
        Dispatch(down: false, populate: false);
        GraphicRaycasterOptimization.forceRaycast = false;
    }

    /// <summary>
    /// Holds the button down until ClickUp; the click handlers still run one frame after this
    /// press, without waiting for the release.
    /// </summary>
    public void ClickDown()
    {
        cursorDownEvent.Invoke();
        GraphicRaycasterOptimization.forceRaycast = true;
        buttonDown = true;
        Dispatch(down: true, populate: true);
    }

    public void ClickUp()
    {
        GraphicRaycasterOptimization.forceRaycast = true;
        // Raycasts afresh, so the release goes to whatever lies under the pointer now, which may
        // differ from the pressed element.
        Dispatch(down: false, populate: true);
        GraphicRaycasterOptimization.forceRaycast = false;
        buttonDown = false;
        cursorDownEvent.Invoke();
    }

    public void ClickToggle()
    {
        if (buttonDown) ClickUp();
        else ClickDown();
    }

    public void DoubleClick()
    {
        Click();
        StartRoutine(ClickNextFrame());
    }

    private IEnumerator ClickNextFrame()
    {
        yield return null;
        Click();
    }

    public void Center()
    {
        UiEventTapDetectionClass.mousePosition = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        cursorDownEvent.Invoke();
    }

    /// <summary>Sends one pointer event to the front-most element under the pointer that is not part of an annotation.</summary>
    private void Dispatch(bool down, bool populate)
    {
        var position = new Vector2(UiEventTapDetectionClass.mousePosition.X, UiEventTapDetectionClass.mousePosition.Y);
        var data = new PointerEventData(PointerEventData.MousePointerId) { Position = position, PressPosition = position, Button = 0 };
        var system = eventSystem ?? EventSystem.Current;
        if (populate && system != null)
        {
            raycastHits.Clear();
            raycastHits.AddRange(system.RaycastAll(position));
        }
        foreach (var hit in raycastHits)
        {
            // A hit can be destroyed between press and release, as the list outlives the frame.
            if (hit.IsDestroyed || UnderSymbol(hit.Owner)) continue;
            var target = hit.Owner;
            if (down) EventSystem.Execute<IPointerDownHandler>(target, h => h.OnPointerDown(data));
            else EventSystem.Execute<IPointerUpHandler>(target, h => h.OnPointerUp(data));
            // Runs for press and release alike, so holding, moving and releasing over a slider
            // leaves it at the release point.
            MoveSlider(target, position);
            if (down) StartRoutine(ClickHandlersNextFrame(target, data));
            return;
        }
    }

    private IEnumerator ClickHandlersNextFrame(SceneObject target, PointerEventData data)
    {
        yield return null;
        // Goes on to the root even after a handler has been found, so a button's ancestors receive
        // the click too.
        for (var node = target; node != null; node = node.Parent)
            EventSystem.Execute<IPointerClickHandler>(node, h => h.OnPointerClick(data));
    }

    /// <summary>
    /// Searches the whole parent chain, so one marker on an annotation's top object covers all its
    /// children.
    /// </summary>
    private static bool UnderSymbol(SceneObject obj)
    {
        for (var node = obj; node != null; node = node.Parent)
            foreach (var component in node.Components)
                if (component is ISymbolMarker) return true;
        return false;
    }

    /// <summary>A click on a slider sets it from the pointer's place across it: local x from the pivot over the width, times the maximum.</summary>
    private static void MoveSlider(SceneObject target, Vector2 position)
    {
        for (var node = target; node != null; node = node.Parent)
        {
            if (node.GetComponent<Slider>() is not { } slider) continue;
            var rect = node.GetComponent<RectTransform>();
            var width = rect?.LastSize.X ?? 0;
            // Without a laid-out width, the on-screen width is divided by the scale to get local
            // units; the lower bound avoids dividing by zero.
            if (width <= 0) width = UiLayout.ScreenRectOf(node).Rect.Width / MathF.Max(1e-6f, UiLayout.ScreenRectOf(node).Scale.X);
            if (width <= 0) return;
            var local = UiLayout.ScreenToLocal(node, position);
            // With a width of 200, a local x of 50 and a maximum of 10, the value becomes 2.5.
            slider.Value = local.X / width * slider.MaxValue;
            return;
        }
    }
}
