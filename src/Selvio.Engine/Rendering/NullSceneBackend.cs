namespace Engine.Rendering;

/// <summary>What one draw item of a recorded render was.</summary>
public readonly record struct RecordedDraw(Renderer Source, ITexture? Texture, int VertexCount, int IndexCount, int SortingOrder);

/// <summary>
/// Draws nothing and records what would have been drawn: the last render of each target (null for the
/// screen), so logic tests can see it without a GPU. Reuses its lists; nothing is allocated per render once
/// the targets are known.
/// </summary>
public sealed class NullSceneBackend : ISceneRenderBackend
{
    private readonly Dictionary<RenderTexture, List<RecordedDraw>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly List<RecordedDraw> _screen = new();

    public int Renders { get; private set; }

    public IRenderTargetBackend CreateRenderTarget(RenderTexture texture) => new NullTarget();

    public void Render(in CameraFrame frame, IReadOnlyList<DrawItem> items)
    {
        Renders++;
        List<RecordedDraw> list;
        if (frame.Target == null) list = _screen;
        else if (!_byTarget.TryGetValue(frame.Target, out list!)) _byTarget[frame.Target] = list = new List<RecordedDraw>();
        list.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            list.Add(new RecordedDraw(item.Source, item.Texture, item.VertexCount, item.IndexCount, item.SortingOrder));
        }
    }

    /// <summary>The last render into <paramref name="target"/> (null: the screen); empty when none happened.</summary>
    public IReadOnlyList<RecordedDraw> LastDrawn(RenderTexture? target) =>
        target == null ? _screen : _byTarget.TryGetValue(target, out var list) ? list : Array.Empty<RecordedDraw>();

    private sealed class NullTarget : IRenderTargetBackend
    {
        public void Dispose() { }
    }
}
