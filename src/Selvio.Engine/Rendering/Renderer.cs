namespace Engine.Rendering;

/// <summary>Something drawn in the scene's world pass; a higher sorting order draws later (in front).</summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder { get; set; }
}
