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

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    public override float Preferred(int axis)
    {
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

    private float ChildSize(RectTransform child, int axis) => LayoutSizes.ChildSize(child, axis, Controls(axis));
}
