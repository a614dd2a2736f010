using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object (those with a rectangle that do not ignore layout). The group
/// writes the children's rectangles (anchored at the parent's top-left) each time the canvases are laid
/// out, so everything that reads a rectangle afterwards sees the arranged one. Sizes in canvas units. The
/// layout runs in two passes, widths (axis 0) and then heights (axis 1), so a wrapped label's height is
/// measured at the width the same layout gives it.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set => UiChanges.Set(ref field, value); }

    public TextAnchor ChildAlignment { get; set => UiChanges.Set(ref field, value); } = TextAnchor.UpperLeft;

    /// <summary>The preferred size of the group's content on one axis (0: width, 1: height), padding included.</summary>
    public abstract float Preferred(int axis);

    /// <summary>Writes the children's positions and sizes on one axis for a group <paramref name="size"/> long on it.</summary>
    public abstract void Arrange(int axis, float size);

    /// <summary>The preferred size on both axes; the height is measured at the children's present widths.</summary>
    public Vector2 PreferredSize() => new(Preferred(0), Preferred(1));

    /// <summary>Arranges both axes at once, widths first.</summary>
    public void Arrange(Vector2 size)
    {
        Arrange(0, size.X);
        Arrange(1, size.Y);
    }

    /// <summary>The children taking part, in tree order; the list is reused.</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        _children.Clear();
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect == null) continue;
            var element = child.GetComponent<LayoutElement>();
            if (element is { IgnoreLayout: true, Enabled: true }) continue;
            _children.Add(rect);
        }
        return _children;
    }

    /// <summary>
    /// For a column of rows that the layout and the drawing visit only in part (a long list in a scroll
    /// view): the laid-out rows, the span of them in sight, and the other active children, which are always
    /// visited. False for a group whose children are all visited.
    /// </summary>
    internal virtual bool VisitsInPart(out List<RectTransform> rows, out int first, out int end, out List<SceneObject> others)
    {
        (rows, first, end, others) = (_children, 0, 0, NoOthers);
        return false;
    }

    private static readonly List<SceneObject> NoOthers = new();

    /// <summary>
    /// Puts a child's edge at <paramref name="position"/> from the group's left (axis 0) or top (axis 1),
    /// <paramref name="size"/> long on that axis; the other axis is left as it is.
    /// </summary>
    protected static void Place(RectTransform child, int axis, float position, float size)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        var last = child.LastSize;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0f;
            sizeDelta.X = last.X = size;
            anchored.X = position + size * child.Pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1f;
            sizeDelta.Y = last.Y = size;
            anchored.Y = -(position + size * (1f - child.Pivot.Y));
        }
        (child.AnchorMin, child.AnchorMax, child.SizeDelta, child.AnchoredPosition, child.LastSize) = (anchorMin, anchorMax, sizeDelta, anchored, last);
    }

    /// <summary>Offset of content of <paramref name="used"/> in <paramref name="available"/> for the alignment column (0, 1, 2).</summary>
    protected static float Align(int step, float available, float used) => step switch
    {
        1 => (available - used) / 2f,
        2 => available - used,
        _ => 0f,
    };
}
