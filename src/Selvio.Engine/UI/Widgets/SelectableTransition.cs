namespace Engine.UI;

/// <summary>How a control shows its <see cref="SelectionState"/> on its target graphic.</summary>
public enum SelectableTransition
{
    /// <summary>The look never changes.</summary>
    None,

    /// <summary>A tint of the target graphic and what is drawn under its object, faded in over <see cref="ColorBlock.FadeDuration"/>.</summary>
    ColorTint,

    /// <summary>The target image shows another sprite for each state, at once.</summary>
    SpriteSwap,
}
