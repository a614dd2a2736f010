using Engine;
using Engine.UI;

/// <summary>
/// The application's UI raycaster: with the optimised UI on, it hit-tests only in frames in which a mouse
/// button went down or up or the wheel turned, so a mouse that merely moves costs no raycast. Dispatchers
/// of their own (the virtual cursor) set <see cref="forceRaycast"/> around their clicks.
/// </summary>
public class GraphicRaycasterOptimization : GraphicRaycaster
{
    /// <summary>The last pointer event data passed to a raycast (read by the arc layout).</summary>
    public static PointerEventData? _eventData;

    public static bool forceRaycast;

    public override void Raycast(PointerEventData data, List<Graphic> results)
    {
        _eventData = data;
        if (Settings.instance?.optimizedUi ?? true)
            if (!forceRaycast && !PointerActivity()) return;
        base.Raycast(data, results);
    }

    private static bool PointerActivity()
    {
        if (Input.MouseScrollDelta.Y != 0) return true;
        for (var button = 0; button < 4; button++)
            if (Input.GetMouseButtonDown(button) || Input.GetMouseButtonUp(button)) return true;
        return false;
    }
}
