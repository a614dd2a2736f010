using System.Numerics;
using Engine.Rendering;
using Workspace;
using Color = Engine.Color;

/// <summary>A stamp: placed by a double tap, moved by dragging and, in AR, laid on the surface under the pointer.</summary>
public class SymbolIcon : Symbol, TapDetectionEventOnDrag
{
    /// <summary>The child that draws a symbol part's quad; its rectangle is where the pointer hits the part.</summary>
    public const string VisualName = "Visual";

    /// <summary>The stamp's quad, coloured with the symbol.</summary>
    public MeshRenderer? visual;

    protected override void OnCloned()
    {
        base.OnCloned();
        if (visual?.Material is { } material) visual.Material = new Material(material);
    }

    public override Color color
    {
        get => base.color;
        set
        {
            base.color = value;
            if (visual?.Material is { } material) material.Color = value;
        }
    }

    public override int order
    {
        get => base.order;
        set
        {
            base.order = value;
            if (visual != null) visual.SortingOrder = value;
        }
    }

    public override void UpdateActiveSymbol(SceneManager manager, bool stamp)
    {
        if (manager.arMode) LayOnPlane();
        base.UpdateActiveSymbol(manager, stamp);
    }

    public virtual void TapDetectionOnDrag(Vector3 position, Vector3 delta)
    {
        SetPosition(actualPos + delta, false, true);
        putDown = true;
        Touch();
    }
}
