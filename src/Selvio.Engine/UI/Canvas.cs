namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI tree: its object covers the whole screen, and the host draws every
/// active root canvas, lowest <see cref="SortOrder"/> first (creation order among equals), each in tree
/// order. A canvas inside another canvas is drawn as part of the outer one, unless it overrides the
/// sorting: then it keeps its place in the outer one's layout but is drawn (and hit by pointers) in the
/// order of its own <see cref="SortOrder"/> among the root canvases, never before its outer canvas.
/// Disabling any canvas hides its tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set => UiChanges.Set(ref field, value); }

    /// <summary>
    /// For a canvas inside another: drawn at its own <see cref="SortOrder"/> rather than in its outer
    /// canvas's tree order. A menu or a dialog laid out with its panel still draws above every panel.
    /// </summary>
    public bool OverrideSorting { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor { get; set => UiChanges.Set(ref field, value); } = 1f;

    /// <summary>True when no parent carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }
}
