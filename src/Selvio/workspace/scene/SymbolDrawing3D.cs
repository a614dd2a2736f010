using System.Numerics;
using Engine;

/// <summary>
/// The freehand stroke participants draw: while the pointer is down each new pointer position is added,
/// relative to the symbol, then thinned and filled in so the line packs into two or three bytes a point.
/// A peer's line is revealed a part at a time; an erasing stroke paints the context's background.
/// Main thread only.
/// </summary>
public class SymbolDrawing3D : LineSymbol
{
    public float screeInchesReference = 5;
    public MultiLine3D? multiLine;
    public byte fixedPointLocation;

    /// <summary>The table's erasing pen; kept for the toolbar's choice of the first pen.</summary>
    public bool eraser
    {
        get => erase;
        set => erase = value;
    }

    private PenStroke? _stroke;

    private PenStroke Stroke => _stroke ??= new PenStroke(multiLine!) { screeInchesReference = screeInchesReference, fixedPointLocation = fixedPointLocation };

    public float distanceInterval => PenLineCodec.DistanceInterval(fixedPointLocation);
    public int fixedPointMultiplier => PenLineCodec.FixedPointMultiplier(fixedPointLocation);

    public Vector3 lastAddedMousePos => _stroke?.lastAddedMousePos ?? new Vector3(-100000);

    protected override LineFeed? Feed => multiLine;

    protected override int NextClamp(int revealed, int count, float deltaTime) => LineReveal.Next3D(revealed, count, deltaTime);

    protected override void OnCloned()
    {
        base.OnCloned();
        _stroke = null;
    }

    /// <summary>The screen's diagonal in inches.</summary>
    public static float ScreenInches => MathF.Sqrt(Screen.Width * (float)Screen.Width + Screen.Height * (float)Screen.Height) / MathF.Max(Screen.Dpi, 1);

    public bool isARLine() => sceneManager?.arMode == true;

    /// <summary>The drawing step: while the pointer is held, the pointer's scene position joins the line.</summary>
    public override void UpdateActiveSymbol(SceneManager manager, bool pointerDown)
    {
        if (multiLine == null) return;
        if (pointerDown && multiLine.positions.Count == 0 && !manager.CheckARStatusForDrawing()) return;
        Stroke.fixedPointLocation = fixedPointLocation;
        if (!pointerDown || UiEventTapDetectionClass.mouseUp) return;
        AddPointer(manager);
    }

    /// <summary>The release: a stroke that has begun ends at the pointer's last position.</summary>
    public void EndStroke(SceneManager manager)
    {
        if (multiLine is { positions.Count: > 0 }) AddPointer(manager);
    }

    private void AddPointer(SceneManager manager)
    {
        try
        {
            Touch();
            if (multiLine!.positions.Count == 0) SetPosition(manager.mousePos, false, true);
            var p = manager.mousePos - actualPos;
            var magnifier = Selvio.magnifyingGlass is PointingMagnifyingGlass { active: true };
            if (Stroke.Add(p, ScreenInches, magnifier, manager.arMode) && multiLine.positions.Count >= 9990) order = GetMaxOrder();
            multiLine.UpdateDrawing();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // The line keeps what it had.
        }
    }

    public override void SaveSymbol(QOVBinaryWriter writer, int version)
    {
        base.SaveSymbol(writer, version);
        PenLineCodec.Write(writer, multiLine?.positions ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>(), fixedPointLocation, isARLine());
    }

    public override void LoadSymbol(QOVBinaryReader reader, SceneManager? manager, int version)
    {
        base.LoadSymbol(reader, manager, version);
        if (multiLine == null) throw new InvalidDataException("a pen line without its line feed");
        fixedPointLocation = (byte)PenLineCodec.Read(reader, multiLine);
        multiLine.UpdateDrawing();
    }
}
