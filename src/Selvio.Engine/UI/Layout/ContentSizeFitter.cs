namespace Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its content's preferred size on the chosen axes (a list's content, a label's box).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => UiChanges.Set(ref _horizontalFit, value);
    }

    private FitMode _horizontalFit;
    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => UiChanges.Set(ref _verticalFit, value);
    }

    private FitMode _verticalFit;
}
