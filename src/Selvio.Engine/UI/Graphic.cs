namespace Engine.UI;

/// <summary>Something a canvas draws in its object's rectangle, tinted by <see cref="Color"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic; a fully transparent colour still counts as a hit area.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds this graphic's draw commands for a rectangle already laid out.</summary>
    protected internal abstract void Populate(UiDrawContext context);
}
