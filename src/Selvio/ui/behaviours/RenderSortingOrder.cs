using Engine;
using Engine.Rendering;

namespace QOV;

/// <summary>Forces the draw order of the renderer on its object, every frame.</summary>
public class RenderSortingOrder : Behaviour
{
    public int sortingOrder;
    public Renderer? render;

    protected override void OnStart() => render = GetComponent<Renderer>();

    protected override void OnUpdate()
    {
        if (render != null) render.SortingOrder = sortingOrder;
    }
}
