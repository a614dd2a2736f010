namespace Engine.UI;

/// <summary>
/// Clips everything under its object to the object's rectangle, for drawing and for pointers alike (a
/// scroll view's viewport). The object's own graphic is drawn when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set => UiChanges.Set(ref field, value); } = true;
}
