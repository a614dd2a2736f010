using System.Numerics;

namespace Engine.UI;

/// <summary>A row or a column of children, <see cref="Spacing"/> apart (negative spacing overlaps them).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly bool _vertical;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => _vertical = vertical;

    public float Spacing { get; set; }

    /// <summary>Size the children by their preferred size on that axis instead of keeping their own.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }

    /// <summary>Stretch controlled children to fill the group on that axis.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    public override Vector2 PreferredSize()
    {
        var children = LaidOutChildren();
        float along = 0f, across = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var size = ChildSize(children[i]);
            along += Along(size);
            across = MathF.Max(across, Across(size));
        }
        if (children.Count > 1) along += Spacing * (children.Count - 1);
        return _vertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    public override void Arrange(Vector2 size)
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var innerAlong = _vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        var innerAcross = _vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var controlAlong = _vertical ? ChildControlHeight : ChildControlWidth;
        var expandAlong = _vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var controlAcross = _vertical ? ChildControlWidth : ChildControlHeight;
        var expandAcross = _vertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        var total = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++) total += Along(ChildSize(children[i]));
        var extra = controlAlong && expandAlong && total < innerAlong ? (innerAlong - total) / children.Count : 0f;
        if (extra > 0f) total = innerAlong;

        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var position = Align(_vertical ? row : column, innerAlong, total);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var preferred = ChildSize(child);
            var along = Along(preferred) + extra;
            var across = controlAcross && expandAcross ? innerAcross : Across(preferred);
            var offsetAcross = Align(_vertical ? column : row, innerAcross, across);
            if (_vertical) Place(child, Padding.Left + offsetAcross, Padding.Top + position, new Vector2(across, along));
            else Place(child, Padding.Left + position, Padding.Top + offsetAcross, new Vector2(along, across));
            position += along + Spacing;
        }
    }

    private Vector2 ChildSize(RectTransform child) => LayoutSizes.ChildSize(child, ChildControlWidth, ChildControlHeight);

    private float Along(Vector2 size) => _vertical ? size.Y : size.X;

    private float Across(Vector2 size) => _vertical ? size.X : size.Y;
}
