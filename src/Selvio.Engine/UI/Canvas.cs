namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI tree: its object covers the whole screen, and the host draws every
/// active root canvas, lowest <see cref="SortOrder"/> first (creation order among equals), each in tree
/// order. A canvas inside another canvas is drawn as part of the outer one; disabling any canvas hides
/// its tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor { get; set; } = 1f;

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
