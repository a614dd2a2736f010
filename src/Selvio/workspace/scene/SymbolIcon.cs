using System.Numerics;
using Workspace;

/// <summary>A stamp: placed by a double tap, moved by dragging and, in AR, laid on the surface under the pointer.</summary>
public class SymbolIcon : Symbol
{
    public override void UpdateActiveSymbol(SceneManager manager, bool stamp)
    {
        if (manager.arMode) LayOnPlane();
        base.UpdateActiveSymbol(manager, stamp);
    }

    public virtual void TapDetectionOnDrag(Vector3 position, Vector3 delta)
    {
        SetPosition(actualPos + delta, false, true);
        updateTime = Now();
    }
}
