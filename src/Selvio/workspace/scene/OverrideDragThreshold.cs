using Engine;
using Engine.UI;

/// <summary>
/// Lowers the UI drag threshold while a press in the draw area may become a drag, and gives the begin of a
/// drag to the handle under the pointer. Main thread only.
/// </summary>
public abstract class OverrideDragThreshold : Behaviour, IBeginDragHandler
{
    /// <summary>The event system's own threshold, captured when the first instance starts.</summary>
    public static int defDrag;
    private static bool _captured;

    public int overrideDrag = 5;

    protected override void OnStart()
    {
        if (_captured || EventSystem.Current == null) return;
        defDrag = (int)EventSystem.Current.DragThresholdPixels;
        _captured = true;
    }

    protected static void SetThreshold(float pixels)
    {
        if (EventSystem.Current != null) EventSystem.Current.DragThresholdPixels = pixels;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        SetThreshold(defDrag);
        BeginDrag();
    }

    /// <summary>The begin of a drag, with the threshold restored.</summary>
    protected abstract void BeginDrag();
}
