using Workspace;

/// <summary>
/// Least form until the AR anchors land: the anchor service the symbols ask to re-create or drop their anchor.
/// Only an AR session creates one.
/// </summary>
public class ArAnchorHelper
{
    public virtual void RecreateAnchorIfNecessary(Symbol symbol) { }

    public virtual void RemoveAnchor(Symbol symbol) { }
}
