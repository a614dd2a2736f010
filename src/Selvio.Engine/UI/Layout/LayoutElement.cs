namespace Engine.UI;

/// <summary>
/// What an object asks of the layout group above it: preferred sizes (negative: not set, the object's
/// content decides) or to be left out of the layout altogether.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => UiChanges.Set(ref _ignoreLayout, value);
    }

    private bool _ignoreLayout;
    public float PreferredWidth
    {
        get => _preferredWidth;
        set => UiChanges.Set(ref _preferredWidth, value);
    }

    private float _preferredWidth = -1f;
    public float PreferredHeight
    {
        get => _preferredHeight;
        set => UiChanges.Set(ref _preferredHeight, value);
    }

    private float _preferredHeight = -1f;
    public float MinWidth
    {
        get => _minWidth;
        set => UiChanges.Set(ref _minWidth, value);
    }

    private float _minWidth = -1f;
    public float MinHeight
    {
        get => _minHeight;
        set => UiChanges.Set(ref _minHeight, value);
    }

    private float _minHeight = -1f;
}
