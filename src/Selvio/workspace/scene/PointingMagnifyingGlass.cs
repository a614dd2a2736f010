using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The touch magnifier of phones: while a finger rests on the draw area it shows an enlarged view of the
/// spot under it, drawn by its own zoom camera into a screen-sized picture. Desktops never show it.
/// Main thread only.
/// </summary>
public class PointingMagnifyingGlass : Behaviour
{
    public RectTransform? zoomTransform;
    public Canvas? canvas;
    public RectTransform? imageTransform;
    public Camera? zoomCamera;
    public Camera? mainCamera;
    public Vector2 lastMousePos;
    public float mouseMovedTime;
    public float transactionLerp = 10;
    public RenderTexture? rt;

    /// <summary>The stamp being placed, on the main screen, when the tool is a stamp; connected by the main scene.</summary>
    public static Func<Vector2?>? StampOnScreen;

    /// <summary>The tool's turning handle is being dragged; connected by the main scene.</summary>
    public static Func<bool>? HandleDragged;

    public bool active
    {
        get => zoomTransform != null && zoomTransform.Owner.ActiveSelf;
        set => zoomTransform?.Owner.SetActive(value);
    }

    protected override void OnCreate()
    {
        if (zoomCamera != null) zoomCamera.Enabled = false;
        if (Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer))
        {
            Owner.SetActive(false);
            return;
        }
        Selvio.magnifyingGlass = this;
        active = false;
    }

    protected override void OnStart() => CreateTarget();

    private void CreateTarget()
    {
        rt?.Dispose();
        rt = new RenderTexture(Screen.Width, Screen.Height) { Name = "magnifier" };
        if (zoomCamera != null) zoomCamera.TargetTexture = rt;
    }

    protected override void OnDestroyed()
    {
        rt?.Dispose();
        if (ReferenceEquals(Selvio.magnifyingGlass, this)) Selvio.magnifyingGlass = null;
    }

    protected override void OnUpdate()
    {
        if (rt == null || rt.Width != Screen.Width || rt.Height != Screen.Height) CreateTarget();
        if (zoomCamera != null && mainCamera != null) zoomCamera.FieldOfView = mainCamera.FieldOfView;
        var down = UiEventTapDetectionClass.mouseDown;
        var pointer = StampOnScreen?.Invoke() ?? new Vector2(UiEventTapDetectionClass.mousePosition.X, UiEventTapDetectionClass.mousePosition.Y);
        var now = (float)Time.Now;
        var scene = UiEventTapDetectionClass.FocusedScene?.Invoke();
        var show = ShouldShow(down, pointer, now, scene?.Active ?? false, UiEventTapDetectionClass.VirtualCursorActive?.Invoke() == true, HandleDragged?.Invoke() == true);
        if (show != active && zoomTransform != null) zoomTransform.Owner.Transform.LocalRotation = Quaternion.Identity;
        active = show;
        if (!show) return;
        Place(pointer);
        Tilt(pointer, Time.DeltaTime);
        zoomCamera?.Render();
    }

    /// <summary>
    /// Leans the frame's top towards the screen's centre, the more the higher it is above the centre, easing
    /// there at <see cref="transactionLerp"/> per second.
    /// </summary>
    private void Tilt(Vector2 pointer, float deltaTime)
    {
        if (zoomTransform == null) return;
        var frame = zoomTransform.Owner.Transform;
        var current = Vector3.Transform(Vector3.UnitY, frame.LocalRotation);
        var up = TiltedUp(new Vector2(current.X, current.Y), pointer, new Vector2(Screen.Width, Screen.Height) / 2, deltaTime * transactionLerp);
        frame.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-up.X, up.Y));
    }

    /// <summary>
    /// The frame's next up direction: towards the spherical blend, by f = the frame's height above the centre
    /// over half the screen (0 to 1), of world up and the direction to the centre; unchanged when the frame
    /// stands right above or below the centre.
    /// </summary>
    public static Vector2 TiltedUp(Vector2 currentUp, Vector2 frame, Vector2 centre, float step)
    {
        if (MathF.Abs(centre.X - frame.X) <= 0.01f) return currentUp;
        var f = Math.Clamp((frame.Y - centre.Y) / centre.Y, 0, 1);
        var toCentre = Vector2.Normalize(centre - frame);
        var target = Slerp(Vector2.UnitY, toCentre, f);
        return Slerp(currentUp.LengthSquared() == 0 ? Vector2.UnitY : Vector2.Normalize(currentUp), target, Math.Clamp(step, 0, 1));
    }

    private static Vector2 Slerp(Vector2 from, Vector2 to, float t)
    {
        var a = MathF.Atan2(from.Y, from.X);
        var b = MathF.Atan2(to.Y, to.X);
        var d = MathF.IEEERemainder(b - a, 2 * MathF.PI);
        var angle = a + d * t;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Shown while the pointer is down and has rested within 3 pixels for more than half a second.</summary>
    public bool ShouldShow(bool down, Vector2 pointer, float now, bool sceneActive, bool virtualCursor, bool handleDragged)
    {
        if (!(down && active))
        {
            if (Vector2.Distance(pointer, lastMousePos) > 3) mouseMovedTime = now;
            lastMousePos = pointer;
        }
        return down && now - mouseMovedTime > 0.5f && sceneActive && !virtualCursor && !handleDragged;
    }

    /// <summary>The frame at the pointer with the screen-sized picture under it, its spot at the frame.</summary>
    private void Place(Vector2 pointer)
    {
        if (zoomTransform == null || imageTransform == null) return;
        zoomTransform.AnchoredPosition = pointer;
        var s = new Vector2(Screen.Width, Screen.Height);
        imageTransform.SizeDelta = s;
        // The image's pivot is its bottom-left corner: moved back by the pointer, the spot lies at the frame.
        imageTransform.AnchoredPosition = -pointer;
    }
}
