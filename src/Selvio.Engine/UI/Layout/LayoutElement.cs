namespace Engine.UI;

/// <summary>
/// What an object asks of the layout group above it: preferred sizes (negative: not set, the object's
/// content decides) or to be left out of the layout altogether.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set => UiChanges.Set(ref field, value); }
    public float PreferredWidth { get; set => UiChanges.Set(ref field, value); } = -1f;
    public float PreferredHeight { get; set => UiChanges.Set(ref field, value); } = -1f;
    public float MinWidth { get; set => UiChanges.Set(ref field, value); } = -1f;
    public float MinHeight { get; set => UiChanges.Set(ref field, value); } = -1f;
}
