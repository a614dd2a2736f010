using Engine;
using Engine.Rendering;
using Workspace;
using Color = Engine.Color;

/// <summary>
/// What the 2D and 3D line symbols share: colour, width and drawing order live on the line, an erasing line
/// paints with the context's erase material, one's own line is shown whole and a peer's is revealed a part
/// at a time, redrawing the context's picture until the whole line shows. Main thread only.
/// </summary>
public abstract class LineSymbol : Symbol
{
    /// <summary>An erasing stroke: a value of the symbol's template.</summary>
    public bool erase;

    /// <summary>How many points of a peer's line are revealed.</summary>
    public int clamp;

    /// <summary>The peer line's reveal has finished and its final redraw was requested.</summary>
    public bool clampFinished;

    protected abstract LineFeed? Feed { get; }

    /// <summary>The revealed count one frame later.</summary>
    protected abstract int NextClamp(int revealed, int count, float deltaTime);

    protected override void OnCloned()
    {
        base.OnCloned();
        // Each line colours its own material; the template's stays as it was.
        if (Feed?.line?.Material is { } material) Feed.line.Material = new Material(material);
    }

    public override Color color
    {
        get => Feed?.color ?? symbolColor;
        set
        {
            symbolColor = value;
            if (Feed != null) Feed.color = value;
        }
    }

    /// <summary>The line's width.</summary>
    public override float scale
    {
        get => Feed?.Width ?? 0;
        set
        {
            if (Feed != null) Feed.Width = value;
        }
    }

    public override int order
    {
        get => base.order;
        set
        {
            base.order = value;
            if (Feed?.line != null) Feed.line.SortingOrder = value;
        }
    }

    public override void OnImageProviderChanged() => SetDefaultColor();

    /// <summary>
    /// A colour the user chose for the pen comes back with it (a placed stamp hands the pen back, and the user
    /// would otherwise find it in the participant colour with no swatch lit); until one is chosen the pen draws
    /// in the participant colour.
    /// </summary>
    public override void OnPick()
    {
        if (symbolId is >= 0 and < 100 && savedColor[symbolId] is { } chosen) UiEventColorClass.selectedColor = ToBytes(chosen);
        else SetDefaultColor();
    }

    private void SetDefaultColor() => UiEventColorClass.selectedColor = ToBytes(GetColor());

    public void UpdateDrawing() => Feed?.UpdateDrawing();

    protected override void OnUpdate()
    {
        if (Feed?.line is { } line)
        {
            if (erase) line.Material = participant?.context?.workspaceRenderer?.GetEraseMaterial();
            var count = Feed.positions.Count;
            if (count > 0)
            {
                if (participant?.isMine != false)
                {
                    Feed.clampEnable = false;
                    Feed.SetClamp(count);
                }
                else Reveal(count);
            }
        }
        base.OnUpdate();
    }

    private void Reveal(int count)
    {
        Feed!.clampEnable = true;
        clamp = NextClamp(clamp, count, Time.DeltaTime);
        Feed.SetClamp(clamp);
        var renderer = participant?.context?.workspaceRenderer;
        if (clamp != count)
        {
            clampFinished = false;
            if (renderer != null) renderer.updateRequested = 2;
        }
        else if (!clampFinished)
        {
            if (renderer != null) renderer.updateRequested = 2;
            clampFinished = true;
        }
    }
}
