namespace Engine.UI;

/// <summary>A row or a column of children, <see cref="Spacing"/> apart (negative spacing overlaps them).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>The axis the children follow one another on: 1 for a column, 0 for a row.</summary>
    private readonly int _along;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => _along = vertical ? 1 : 0;

    public float Spacing { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Size the children by their preferred size on that axis instead of keeping their own.</summary>
    public bool ChildControlWidth { get; set => UiChanges.Set(ref field, value); }
    public bool ChildControlHeight { get; set => UiChanges.Set(ref field, value); }

    /// <summary>Stretch controlled children to fill the group on that axis.</summary>
    public bool ChildForceExpandWidth { get; set => UiChanges.Set(ref field, value); }
    public bool ChildForceExpandHeight { get; set => UiChanges.Set(ref field, value); }

    /// <summary>
    /// Every child taking part has the first one's size along the column (the rows of a long list in a scroll
    /// view whose content is anchored at its top). The column is then measured by arithmetic, and only the
    /// rows within a view's height of the visible part are placed, laid out inside and drawn: a list of
    /// twenty thousand rows costs a frame what a few screenfuls do. The children are listed again when one
    /// joins, leaves, moves or is switched on or off, not when a child starts or stops ignoring the layout.
    /// </summary>
    public bool UniformChildren { get; set => UiChanges.Set(ref field, value); }

    private readonly List<RectTransform> _rows = new();
    private readonly List<SceneObject> _others = new();
    private int _listedVersion = -1;
    private (int First, int End) _window;

    private List<RectTransform> Rows()
    {
        if (_listedVersion == Owner.ChildrenVersion) return _rows;
        _rows.Clear();
        _others.Clear();
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect == null || child.GetComponent<LayoutElement>() is { IgnoreLayout: true, Enabled: true }) _others.Add(child);
            else _rows.Add(rect);
        }
        _listedVersion = Owner.ChildrenVersion;
        return _rows;
    }

    private bool Uniform => UniformChildren && _along == 1;

    /// <summary>The rows from a view's height above the visible part to a view's height below it, by the content's scroll offset.</summary>
    private (int First, int End) Window(List<RectTransform> rows, float pitch)
    {
        var own = Owner.GetComponent<RectTransform>();
        if (own == null || own.AnchorMin.Y != 1f || own.AnchorMax.Y != 1f || own.Pivot.Y != 1f || pitch <= 0f) return (0, rows.Count);
        var view = Owner.Parent?.GetComponent<RectTransform>()?.LastSize.Y ?? 0f;
        if (view <= 0f) view = Screen.Height;
        var top = own.AnchoredPosition.Y - Padding.Top;
        var first = (int)MathF.Floor((top - view) / pitch);
        var end = (int)MathF.Ceiling((top + 2 * view) / pitch);
        return (Math.Clamp(first, 0, rows.Count), Math.Clamp(end, 0, rows.Count));
    }

    internal override bool VisitsInPart(out List<RectTransform> rows, out int first, out int end, out List<SceneObject> others)
    {
        if (!Uniform)
        {
            _ = base.VisitsInPart(out rows, out first, out end, out others);
            return false;
        }
        rows = Rows();
        others = _others;
        (first, end) = (Math.Min(_window.First, rows.Count), Math.Min(_window.End, rows.Count));
        return true;
    }

    /// <summary>
    /// The rows of a uniform column and the span of them the last layout placed (those in and near the view);
    /// false for another group. What looks at the rows in sight need not look at all of them.
    /// </summary>
    public bool PlacedRows(out IReadOnlyList<RectTransform> rows, out int first, out int end)
    {
        var inPart = VisitsInPart(out var list, out first, out end, out _);
        rows = list;
        return inPart;
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    public override float Preferred(int axis)
    {
        if (Uniform)
        {
            var rows = Rows();
            var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
            if (rows.Count == 0) return padding;
            var one = ChildSize(rows[0], axis);
            return padding + (axis == _along ? one * rows.Count + Spacing * (rows.Count - 1) : one);
        }
        var children = LaidOutChildren();
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var size = ChildSize(children[i], axis);
            total = axis == _along ? total + size : MathF.Max(total, size);
        }
        if (axis == _along && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    public override void Arrange(int axis, float size)
    {
        if (Uniform)
        {
            ArrangeInPart(axis, size);
            return;
        }
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var before = axis == 0 ? Padding.Left : Padding.Top;
        // The alignment's column places on the width, its row on the height.
        var step = axis == 0 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;
        var control = Controls(axis);
        var expand = control && Expands(axis);
        if (axis != _along)
        {
            for (var i = 0; i < children.Count; i++)
            {
                // A controlled child gets its preferred size, but no more than the group holds: a long label wraps inside it.
                var across = expand ? inner : control ? MathF.Min(inner, ChildSize(children[i], axis)) : ChildSize(children[i], axis);
                Place(children[i], axis, before + Align(step, inner, across), across);
            }
            return;
        }

        var total = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++) total += ChildSize(children[i], axis);
        var extra = expand && total < inner ? (inner - total) / children.Count : 0f;
        if (extra > 0f) total = inner;
        var position = before + Align(step, inner, total);
        for (var i = 0; i < children.Count; i++)
        {
            var along = ChildSize(children[i], axis) + extra;
            Place(children[i], axis, position, along);
            position += along + Spacing;
        }
    }

    /// <summary>The rows of a uniform column: the window is taken on the first axis and kept for the second and the drawing.</summary>
    private void ArrangeInPart(int axis, float size)
    {
        var rows = Rows();
        if (rows.Count == 0)
        {
            _window = (0, 0);
            return;
        }
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var before = axis == 0 ? Padding.Left : Padding.Top;
        var step = axis == 0 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;
        var control = Controls(axis);
        var expand = control && Expands(axis);
        var one = ChildSize(rows[0], 1);
        if (axis == 0) _window = Window(rows, one + Spacing);
        var (first, end) = _window;
        if (axis != _along)
        {
            for (var i = first; i < end; i++)
            {
                var across = expand ? inner : control ? MathF.Min(inner, ChildSize(rows[i], axis)) : ChildSize(rows[i], axis);
                Place(rows[i], axis, before + Align(step, inner, across), across);
            }
            return;
        }
        var total = one * rows.Count + Spacing * (rows.Count - 1);
        var extra = expand && total < inner ? (inner - total) / rows.Count : 0f;
        if (extra > 0f) total = inner;
        var start = before + Align(step, inner, total);
        var along = one + extra;
        for (var i = first; i < end; i++) Place(rows[i], axis, start + i * (along + Spacing), along);
    }

    private float ChildSize(RectTransform child, int axis) => LayoutSizes.ChildSize(child, axis, Controls(axis));
}
