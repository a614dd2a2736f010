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
    public FitMode HorizontalFit { get; set => UiChanges.Set(ref field, value); }
    public FitMode VerticalFit { get; set => UiChanges.Set(ref field, value); }
}
