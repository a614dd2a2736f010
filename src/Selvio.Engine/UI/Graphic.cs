namespace Engine.UI;

/// <summary>Something a canvas draws in its object's rectangle, tinted by <see cref="Color"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set => UiChanges.Set(ref field, value); } = Color.White;

    /// <summary>
    /// The tint of the state of the control this graphic shows (<see cref="Selectable"/>): applied as this
    /// graphic and everything under its object are drawn, over their own colours (see <see cref="ColorBlock.Apply"/>).
    /// White while no control tints it.
    /// </summary>
    public Color StateTint { get; internal set => UiChanges.Set(ref field, value); } = Color.White;

    /// <summary>A copy starts untinted: its own control, if any, gives it its look.</summary>
    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        StateTint = Color.White;
    }

    /// <summary>Whether pointers hit this graphic; a fully transparent colour still counts as a hit area.</summary>
    public bool RaycastTarget { get; set => UiChanges.Set(ref field, value); } = true;

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> (pixels, origin bottom-left) hits this graphic laid
    /// out at <paramref name="rect"/>: its rectangle unless a graphic of another shape says otherwise.
    /// </summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint, Rect rect) => rect.Contains(screenPoint);

    /// <summary>Adds this graphic's draw commands for a rectangle already laid out.</summary>
    protected internal abstract void Populate(UiDrawContext context);
}
