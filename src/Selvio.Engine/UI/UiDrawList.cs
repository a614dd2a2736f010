using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the scene's canvases into draw commands for one frame: root canvases by sort order, each tree
/// depth-first, an object's graphics (in component order) before its children. Inactive objects, disabled
/// graphics, disabled canvases and fully transparent groups draw nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<UiDrawnGraphic> _graphics = new();
    private readonly UiDrawContext _context;

    public UiDrawList() => _context = new UiDrawContext(_commands);

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    /// <summary>The graphics drawn, back-most first, with their rectangles: what pointer raycasts walk.</summary>
    public IReadOnlyList<UiDrawnGraphic> Graphics => _graphics;

    /// <summary>Rebuilds the commands for the current scene at the current <see cref="Screen"/> size.</summary>
    public void Build(ITextMeasurer measurer)
    {
        _commands.Clear();
        _graphics.Clear();
        _context.Measurer = measurer;
        _context.ScreenHeight = Screen.Height;
        var canvases = Scene.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas).OrderBy(c => c.SortOrder).ToList();
        foreach (var canvas in canvases)
            Visit(canvas.Owner, Screen.Bounds, new Vector2(canvas.ScaleFactor), 1f, root: true);
    }

    private void Visit(SceneObject obj, Rect parentRect, Vector2 parentScale, float parentAlpha, bool root)
    {
        if (!obj.ActiveInHierarchy) return;
        Rect rect;
        Vector2 scale;
        if (root) (rect, scale) = (parentRect, parentScale);
        else
        {
            if (obj.GetComponent<Canvas>() is { Enabled: false }) return;
            (rect, scale) = RectTransform.Place(obj.GetComponent<RectTransform>(), obj.Transform, parentRect, parentScale);
        }
        var alpha = parentAlpha;
        foreach (var group in obj.GetComponents<CanvasGroup>())
            if (group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0f) return;

        foreach (var graphic in obj.GetComponents<Graphic>())
        {
            if (!graphic.IsActiveAndEnabled) continue;
            _context.Rect = rect;
            _context.Scale = scale;
            _context.Alpha = alpha;
            _graphics.Add(new UiDrawnGraphic(graphic, rect));
            graphic.Populate(_context);
        }
        foreach (var child in obj.Children) Visit(child, rect, scale, alpha, root: false);
    }
}
