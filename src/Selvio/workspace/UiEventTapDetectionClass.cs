using System.Numerics;
using Engine;

// Minimal stand-in until the draw-area input lands: the shared pointer position that every reader of the
// pointer follows. The virtual cursor writes it while it drives the interface; otherwise it is the mouse.
public static class UiEventTapDetectionClass
{
    /// <summary>Screen pixels, origin bottom-left; z is kept apart from the virtual cursor's centring.</summary>
    public static Vector3 mousePosition;

    public static Vector3 MousePosition => VirtualCursor.isActive ? mousePosition : new Vector3(Input.MousePosition, mousePosition.Z);
}
