using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// How the annotation kinds look in a context's picture. A flat context's scene is 1000 units across the
/// shown frame: a stamp of scale 1 is 100 units across and a pen of size 1 draws 10 units wide.
/// </summary>
public static class SymbolTemplates
{
    public const float StampSize = 100, HandleSize = 28, HandleDistance = 64, PenWidthPerSize = 10, LineWidth = 12;

    private static readonly Vector3[] CentredQuad = { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) };

    /// <summary>A stamp: its picture (white where it shows, taking the stamp's colour), or a square of its colour without one.</summary>
    public static SymbolIcon Stamp(SceneObject obj, Texture2D? picture = null)
    {
        var icon = obj.AddComponent<SymbolIcon>();
        icon.visual = Quad(obj, StampSize, icon.color);
        if (picture != null) (icon.visual.Material!.Pass, icon.visual.Material.MainTexture) = (RenderPass.UnlitTextured, picture);
        icon.visual.Owner.AddComponent<StampPulse>();
        return icon;
    }

    /// <summary>A text: its line drawn into a picture of its own (white where the letters are, taking its colour), left-aligned at its place.</summary>
    public static SymbolText Text(SceneObject obj)
    {
        var text = obj.AddComponent<SymbolText>();
        text.visual = Quad(obj, 1, text.color);
        text.visual.Material!.Pass = RenderPass.UnlitTextured;
        return text;
    }

    /// <summary>A numbered stamp: the ring's picture with the number's picture inside it, both taking its colour.</summary>
    public static SymbolNumber Number(SceneObject obj, Texture2D ring)
    {
        var number = obj.AddComponent<SymbolNumber>();
        number.visual = Quad(obj, StampSize, number.color);
        (number.visual.Material!.Pass, number.visual.Material.MainTexture) = (RenderPass.UnlitTextured, ring);
        number.visual.Owner.AddComponent<StampPulse>();
        // Inside the ring's quad, so the number swells with it; sized in parts of the stamp.
        number.digits = Quad(number.visual.Owner, 0.5f, number.color);
        number.digits.Material!.Pass = RenderPass.UnlitTextured;
        return number;
    }

    /// <summary>The turning handle beside a stamp.</summary>
    public static SymbolRotator Handle(SceneObject stamp)
    {
        var handle = new SceneObject("Handle", stamp);
        handle.Transform.LocalPosition = new Vector3(HandleDistance, 0, 0);
        Quad(handle, HandleSize, Color.White);
        return handle.AddComponent<SymbolRotator>();
    }

    public static SymbolDrawing3D Pen(SceneObject obj, bool erase)
    {
        var pen = obj.AddComponent<SymbolDrawing3D>();
        pen.multiLine = obj.AddComponent<MultiLine3D>();
        pen.multiLine.line = Line(obj);
        pen.erase = erase;
        pen.drawScaleFactor = PenWidthPerSize;
        pen.fixedPointLocation = 1;
        return pen;
    }

    public static SymbolDrawing Line(SceneObject obj, bool erase)
    {
        var line = obj.AddComponent<SymbolDrawing>();
        line.multiLine = obj.AddComponent<MultiLine>();
        line.multiLine.line = Line(obj);
        line.multiLine.Width = LineWidth * MultiLine.ScaleFix;
        line.erase = erase;
        return line;
    }

    public static SymbolDrawingTango FrameLine(SceneObject obj)
    {
        var line = obj.AddComponent<SymbolDrawingTango>();
        line.lineRenderer = Line(obj);
        return line;
    }

    private static LineRenderer Line(SceneObject obj)
    {
        var line = obj.AddComponent<LineRenderer>();
        line.Material = new Material(RenderPass.UnlitColor) { Name = "line" };
        return line;
    }

    private static MeshRenderer Quad(SceneObject parent, float size, Color color)
    {
        var visual = new SceneObject(SymbolIcon.VisualName, parent);
        visual.Transform.LocalScale = new Vector3(size, size, 1);
        var quad = visual.AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.CreateQuad(CentredQuad);
        quad.Material = new Material(RenderPass.UnlitColor) { Name = "symbol", Color = color };
        return quad;
    }
}
