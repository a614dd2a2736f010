using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics under a pointer, front-most first, in the order the canvases draw (masks clip what
/// they hide). The event system asks it for every pointer press, release, wheel turn and move; a system
/// may put a subclass in its place (to skip raycasts in frames that cannot change anything).
/// </summary>
public class GraphicRaycaster
{
    private readonly UiDrawList _list = new() { DrivesControlStates = false };

    /// <summary>Adds the graphics that take pointers under <paramref name="data"/>'s position to <paramref name="results"/>.</summary>
    public virtual void Raycast(PointerEventData data, List<Graphic> results) => RaycastAt(data.Position, results);

    /// <summary>The raycast itself, whatever the frame.</summary>
    protected void RaycastAt(Vector2 position, List<Graphic> results)
    {
        _list.Build(UiLayout.Measurer);
        var drawn = _list.Graphics;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var entry = drawn[i];
            if (entry.Graphic.RaycastTarget && entry.Hit(position)) results.Add(entry.Graphic);
        }
    }
}
