using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the scene's canvases into draw commands for one frame: root canvases by sort order, each tree
/// laid out (size fitters and layout groups) and then drawn depth-first, an object's graphics (in component
/// order) before its children. Inactive objects, disabled graphics, disabled canvases and fully transparent
/// groups draw nothing; masks clip what is under them. A nested canvas that overrides the sorting is
/// placed where its tree puts it but drawn after the root canvases of a lower sort order. A list that
/// drives the controls' looks (the one the host draws) brings each visited control's state up to date as
/// it goes (<see cref="Selectable"/>), draws the state tints over the colours and the focus ring after the
/// focused control's content. A build allocates nothing once the lists have grown and the labels' lines
/// are cached, fades included.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<UiDrawnGraphic> _graphics = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Deferred> _deferred = new();
    private readonly UiDrawContext _context;
    private readonly List<UiDrawCommand> _overlayCommands = new();
    private readonly List<(int Depth, int Order, int Start, int Count)> _overlays = new();
    private readonly OverlayGui _overlay;

    /// <summary>Deepest first, then in component order; one comparer for every build, so sorting allocates nothing.</summary>
    private static readonly Comparer<(int Depth, int Order, int Start, int Count)> OverlayOrder =
        Comparer<(int Depth, int Order, int Start, int Count)>.Create(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));

    public UiDrawList()
    {
        _context = new UiDrawContext(_commands);
        _overlay = new OverlayGui(_overlayCommands);
    }

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    /// <summary>
    /// Whether a build moves the controls' looks on (state, fade, focus ring); the lists built only to find
    /// what lies under a point turn it off, so one frame's look comes from the frame that is drawn.
    /// </summary>
    public bool DrivesControlStates { get; init; } = true;

    /// <summary>A list that does not drive the looks still shows them as they stand, focus ring included (the check of a left-out build).</summary>
    private bool ShowsLooks { get; init; }

    /// <summary>The control under the mouse as this build saw it: the nearest control above the front-most graphic that takes pointers.</summary>
    public SceneObject? HoveredControl { get; private set; }

    /// <summary>The graphics drawn, back-most first, with their rectangles: what pointer raycasts walk.</summary>
    public IReadOnlyList<UiDrawnGraphic> Graphics => _graphics;

    /// <summary>
    /// Builds of the lists that drive the controls' looks, counted over every list: a control's look and whether
    /// it was in sight are told by build, since a frame that changed nothing keeps the build before.
    /// </summary>
    internal static int LookBuild { get; private set; }

    // What the last build was made from.
    private bool _built;
    private int _builtVersion, _builtLookBuild;
    private (int Width, int Height) _builtSize;
    private ITextMeasurer? _builtMeasurer;
    private UiDrawList? _shadow;

    /// <summary>
    /// Checks every build left out: the list is built anyway beside this one and a difference throws. For tests
    /// of the UI toolkit and the screens, so a change that forgets to mark itself (<see cref="UiChanges"/>) shows.
    /// </summary>
    public bool CheckLeftOutBuilds { get; init; }

    /// <summary>
    /// Rebuilds the commands unless nothing they are made from changed since the last build: no change marked
    /// (<see cref="UiChanges"/>), the same screen size and text measurer, no input in this frame or the one
    /// before, the pointer where it was, and no graphic's own time to change (<see cref="UiDrawContext.RedrawBy"/>)
    /// come. Answers whether it rebuilt. An idle UI of hundreds of objects is then not walked, laid out and
    /// measured fifty times a second.
    /// </summary>
    public bool BuildIfChanged(ITextMeasurer measurer)
    {
        if (!_built || UiChanges.Version != _builtVersion || _builtSize != (Screen.Width, Screen.Height)
            || !ReferenceEquals(measurer, _builtMeasurer) || Time.Now >= _context.RedrawAt || !Input.Steady)
        {
            Build(measurer);
            return true;
        }
        if (DrivesControlStates) EventSystem.Current?.NoteControlsDrawn(Time.FrameCount, _builtLookBuild);
        if (CheckLeftOutBuilds) CheckUnchanged(measurer);
        return false;
    }

    private void CheckUnchanged(ITextMeasurer measurer)
    {
        // The looks are not moved on by the check: what it compares is the frame as it stands.
        _shadow ??= new UiDrawList { DrivesControlStates = false, ShowsLooks = true };
        var version = UiChanges.Version;
        _shadow.Build(measurer);
        var now = _shadow.Commands;
        for (var i = 0; i < Math.Max(now.Count, _commands.Count); i++)
        {
            var was = i < _commands.Count ? _commands[i] : (UiDrawCommand?)null;
            var is_ = i < now.Count ? now[i] : (UiDrawCommand?)null;
            if (!Equals(was, is_))
                throw new InvalidOperationException($"a build was left out though command {i} changed from {was} to {is_} with no change marked");
        }
        // A layout settling in the check's build may mark; that is the check's doing, not the scene's.
        if (UiChanges.Version != version) _builtVersion = UiChanges.Version;
    }

    /// <summary>Rebuilds the commands for the current scene at the current <see cref="Screen"/> size.</summary>
    public void Build(ITextMeasurer measurer)
    {
        // Changes marked while building (a layout settling, a fade moving on) ask for the next build.
        (_built, _builtVersion, _builtSize, _builtMeasurer) = (true, UiChanges.Version, (Screen.Width, Screen.Height), measurer);
        _context.RedrawAt = double.PositiveInfinity;
        if (DrivesControlStates) _builtLookBuild = ++LookBuild;
        // The pointer is found among the graphics of the frame before: the event system may skip its own
        // raycast in frames where only the mouse moved, and the look must follow the pointer all the same.
        // Under a modal dialog only its own controls light up, as only they take the pointer.
        HoveredControl = DrivesControlStates && Input.MousePresent
            ? EventSystem.FindSelectable(FrontMostAt(Input.MousePosition, EventSystem.Current?.Modal)?.Owner)
            : null;
        if (DrivesControlStates) EventSystem.Current?.NoteControlsDrawn(Time.FrameCount, _builtLookBuild);
        _commands.Clear();
        _graphics.Clear();
        _context.Measurer = measurer;
        _context.ScreenHeight = Screen.Height;
        _context.ResetClips();
        UiLayout.Measurer = measurer;
        CollectRootCanvases();
        _deferred.Clear();
        foreach (var canvas in _canvases)
        {
            DrawDeferred(below: canvas.SortOrder);
            if (canvas.Owner.GetComponent<CanvasScaler>() is { Enabled: true } scaler) scaler.Apply();
            var scale = canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
            LayoutRebuilder.Rebuild(canvas.Owner, new Vector2(Screen.Width, Screen.Height) / scale);
            Draw(canvas.Owner, Screen.Bounds, new Vector2(scale), AncestorAlpha(canvas.Owner), Color.White);
        }
        DrawDeferred(below: int.MaxValue);
        _context.ResetClips();
        _context.Tint = Color.White;
        BuildOverlay();
    }

    /// <summary>
    /// The front-most graphic that takes pointers at a screen point among the graphics of the last build;
    /// with <paramref name="within"/>, the front-most of that dialog's.
    /// </summary>
    public Graphic? FrontMostAt(Vector2 screenPosition, Dialog? within = null)
    {
        for (var i = _graphics.Count - 1; i >= 0; i--)
        {
            var entry = _graphics[i];
            if (entry.Graphic.RaycastTarget && !entry.Graphic.IsDestroyed && entry.Hit(screenPosition)
                && (within == null || within.Contains(entry.Graphic.Owner)))
                return entry.Graphic;
        }
        return null;
    }

    /// <summary>A root canvas fades with the groups above it (a group over several canvases fades them all).</summary>
    private static float AncestorAlpha(SceneObject canvas)
    {
        var alpha = 1f;
        for (var node = canvas.Parent; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true } group) alpha *= group.Alpha;
        }
        return alpha;
    }

    /// <summary>A nested canvas that overrides the sorting, placed by its tree and waiting for its turn.</summary>
    private readonly record struct Deferred(Canvas Canvas, Rect Rect, Vector2 Scale, float Alpha, Color Tint, Rect? Clip);

    /// <summary>
    /// Draws the waiting nested canvases whose sort order is below <paramref name="below"/>, lowest first
    /// (the order they were met among equals); one drawn may add others, which take their turn as well.
    /// </summary>
    private void DrawDeferred(int below)
    {
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _deferred.Count; i++)
                if (_deferred[i].Canvas.SortOrder < below && (next < 0 || _deferred[i].Canvas.SortOrder < _deferred[next].Canvas.SortOrder)) next = i;
            if (next < 0) return;
            var entry = _deferred[next];
            _deferred.RemoveAt(next);
            _context.ResetClips();
            if (entry.Clip is { } clip) _context.PushClip(clip);
            Draw(entry.Canvas.Owner, entry.Rect, entry.Scale, entry.Alpha, entry.Tint);
        }
    }

    /// <summary>The overlay pass: every active overlay component's drawings, deepest first, creation order among equals.</summary>
    private void BuildOverlay()
    {
        _overlayCommands.Clear();
        _overlays.Clear();
        var guis = Scene.ComponentsOf<IOverlayGui>();
        for (var i = 0; i < guis.Count; i++)
        {
            if (guis[i] is not Component { IsActiveAndEnabled: true } component) continue;
            var gui = guis[i];
            _overlay.Reset();
            var start = _overlayCommands.Count;
            try
            {
                gui.OnOverlayGui(_overlay);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"overlay of {component}");
            }
            if (_overlayCommands.Count > start) _overlays.Add((_overlay.Depth, i, start, _overlayCommands.Count - start));
        }
        _overlays.Sort(OverlayOrder);
        foreach (var (_, _, start, count) in _overlays)
            for (var i = 0; i < count; i++) _commands.Add(_overlayCommands[start + i]);
    }

    private void CollectRootCanvases()
    {
        _canvases.Clear();
        var canvases = Scene.ComponentsOf<Canvas>();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // Stable insertion by sort order: creation order among equals.
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder) at--;
            _canvases.Insert(at, canvas);
        }
    }

    private void Visit(SceneObject obj, Rect parentRect, Vector2 parentScale, float parentAlpha, Color parentTint)
    {
        if (!obj.ActiveInHierarchy) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is { Enabled: false }) return;
        var (rect, scale) = RectTransform.Place(obj.GetComponent<RectTransform>(), obj.Transform, parentRect, parentScale);
        if (canvas is { OverrideSorting: true })
        {
            _deferred.Add(new Deferred(canvas, rect, scale, parentAlpha, parentTint, _context.Clip));
            return;
        }
        Draw(obj, rect, scale, parentAlpha, parentTint);
    }

    /// <summary>An object placed at <paramref name="rect"/>: its graphics, then its children.</summary>
    private void Draw(SceneObject obj, Rect rect, Vector2 scale, float parentAlpha, Color parentTint)
    {
        if (!obj.ActiveInHierarchy) return;
        var rectTransform = obj.GetComponent<RectTransform>();
        var alpha = parentAlpha;
        var tint = parentTint;
        Selectable? focused = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Selectable control || control.IsDestroyed) continue;
            // A control inside another shows its own state only.
            tint = Color.White;
            if (DrivesControlStates) control.UpdateLook(HoveredControl, rect, _context.Clip ?? Screen.Bounds);
            else if (!ShowsLooks) continue;
            if (control.ShowsFocusRing) focused = control;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false } shown && shown.StateTint != Color.White) tint = ColorBlock.Combine(tint, shown.StateTint);

        var mask = obj.GetComponent<Mask>();
        var masking = mask is { Enabled: true };
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.IsActiveAndEnabled || graphic.IsDestroyed) continue;
            _context.Rect = rect;
            _context.Scale = scale;
            _context.Alpha = alpha;
            _context.Tint = tint;
            _context.RotationDegrees = rectTransform?.RotationDegrees ?? 0f;
            _context.Pivot = rect.Min + rect.Size * (rectTransform?.Pivot ?? new Vector2(0.5f));
            _graphics.Add(new UiDrawnGraphic(graphic, rect, _context.Clip));
            if (masking && !mask!.ShowMaskGraphic) continue;
            graphic.Populate(_context);
        }
        _context.RotationDegrees = 0f;
        if (masking) _context.PushClip(rect);
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } column && column.VisitsInPart(out var rows, out var first, out var end, out var others))
        {
            // A long column draws the rows its layout placed this frame, those in and near the view.
            for (var i = 0; i < others.Count; i++) Visit(others[i], rect, scale, alpha, tint);
            for (var i = first; i < end; i++) Visit(rows[i].Owner, rect, scale, alpha, tint);
        }
        else
        {
            var children = obj.Children;
            for (var i = 0; i < children.Count; i++) Visit(children[i], rect, scale, alpha, tint);
        }
        if (masking) _context.PopClip();
        if (focused == null) return;
        (_context.Scale, _context.Alpha, _context.Tint) = (scale, alpha, Color.White);
        FocusRing.Populate(_context, rect);
    }
}
