using System.Numerics;

/// <summary>
/// A 2D line received from a peer or a stored scene: its points in the canvas plane, revealed a part at a
/// time when a peer drew it and written back unchanged. An erasing line paints the context's background.
/// New strokes are pen lines. Main thread only.
/// </summary>
public class SymbolDrawing : LineSymbol
{
    public MultiLine? multiLine;
    public static readonly Vector2 halfOneVector = DrawingLineCodec.halfOneVector;

    protected override LineFeed? Feed => multiLine;

    protected override int NextClamp(int revealed, int count, float deltaTime) => LineReveal.Next2D(revealed, count, deltaTime);

    /// <summary>The uniform scale of the symbol's object (the record carries it beside the width).</summary>
    private float ObjectScale
    {
        get => HasOwner ? Transform.LocalScale.X : 1;
        set
        {
            if (HasOwner) Transform.LocalScale = new Vector3(value);
        }
    }

    public override void UpdateActiveSymbol(SceneManager manager, bool pointerDown) { }

    public override void SaveSymbol(QOVBinaryWriter writer, int version)
    {
        base.SaveSymbol(writer, version);
        DrawingLineCodec.Write(writer, ObjectScale, multiLine?.positions ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>());
    }

    public override void LoadSymbol(QOVBinaryReader reader, SceneManager? manager, int version)
    {
        base.LoadSymbol(reader, manager, version);
        if (multiLine == null) throw new InvalidDataException("a drawn line without its line feed");
        if (erase) SetPosition(Vector3.Zero, false, true);
        ObjectScale = DrawingLineCodec.Read(reader, multiLine);
        multiLine.UpdateDrawing();
    }
}
