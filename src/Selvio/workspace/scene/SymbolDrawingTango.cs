using System.Numerics;
using Engine.Rendering;
using Workspace;
using Color = Engine.Color;

/// <summary>
/// The older frame-stamped 3D line: only received, shown and stored, never drawn here. Its points carry the
/// frame they were taken in; the line shows them smoothed once. Main thread only.
/// </summary>
public class SymbolDrawingTango : Symbol
{
    public LineRenderer? lineRenderer;
    public List<FrameVector3> positions = new();
    public float m_scale;

    /// <summary>A frame vector takes 20 bytes in the record.</summary>
    private const int FrameVectorBytes = 20;

    private Vector3[] _shown = Array.Empty<Vector3>();

    protected override void OnCloned()
    {
        base.OnCloned();
        positions = new List<FrameVector3>();
        _shown = Array.Empty<Vector3>();
        if (lineRenderer?.Material is { } material) lineRenderer.Material = new Material(material);
    }

    public override Color color
    {
        get => symbolColor;
        set
        {
            symbolColor = value;
            if (lineRenderer?.Material is { } material) material.Color = value;
        }
    }

    public override float scale
    {
        get => m_scale;
        set
        {
            m_scale = value;
            if (lineRenderer != null) lineRenderer.StartWidth = lineRenderer.EndWidth = drawScaleFactor * value;
        }
    }

    public override void UpdateActiveSymbol(SceneManager manager, bool pointerDown) { }

    public override void OnImageProviderChanged() => UiEventColorClass.selectedColor = ToBytes(GetColor());

    public override void OnPick() => UiEventColorClass.selectedColor = ToBytes(GetColor());

    public override void LoadCommand(Command c)
    {
        base.LoadCommand(c);
        Show(c.points);
        positions = new List<FrameVector3>(c.points);
        updateTime = (long)(c.updateTime * 1000);
    }

    public override void SaveSymbol(QOVBinaryWriter writer, int version)
    {
        base.SaveSymbol(writer, version);
        writer.Write(m_scale);
        writer.Write(positions.Count);
        foreach (var p in positions)
        {
            writer.Write(p.x);
            writer.Write(p.y);
            writer.Write(p.z);
            writer.Write(p.frame);
        }
    }

    public override void LoadSymbol(QOVBinaryReader reader, SceneManager? manager, int version)
    {
        base.LoadSymbol(reader, manager, version);
        scale = reader.ReadSingle();
        var n = reader.ReadInt32();
        if (n < 0 || (reader.BaseStream.CanSeek && reader.BaseStream.Length - reader.BaseStream.Position < (long)n * FrameVectorBytes))
            throw new InvalidDataException($"a frame-stamped line of {n} points is longer than its record");
        var read = new List<FrameVector3>(n);
        for (var i = 0; i < n; i++) read.Add(new FrameVector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadInt64()));
        positions = read;
        Show(read);
    }

    private void Show(IReadOnlyList<FrameVector3> points)
    {
        if (_shown.Length != points.Count) _shown = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++) _shown[i] = new Vector3(points[i].x, points[i].y, points[i].z);
        Smooth2(_shown, 0.5f, 1);
        lineRenderer?.SetPositions(_shown);
    }

    /// <summary>
    /// Pulls each inner point towards its neighbours by <paramref name="smoothingFactor"/> (0 to 1), in order,
    /// using the point before it as already smoothed; the ends and the last inner point stay. Fewer than 4
    /// points stay as they are.
    /// </summary>
    public static void Smooth2(Vector3[] points, float smoothingFactor, int iterations)
    {
        var a = Math.Clamp(smoothingFactor, 0, 1);
        if (points.Length < 4) return;
        for (var it = 0; it < iterations; it++)
            for (var j = 1; j <= points.Length - 3; j++)
                points[j] = (Vector3.Lerp(points[j], points[j - 1], a) + Vector3.Lerp(points[j], points[j + 1], a)) / 2;
    }
}
