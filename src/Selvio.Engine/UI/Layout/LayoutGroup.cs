using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object (those with a rectangle that do not ignore layout). The group
/// writes the children's rectangles (anchored at the parent's top-left) each time the canvases are laid
/// out, so everything that reads a rectangle afterwards sees the arranged one. Sizes in canvas units.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding;

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The preferred size of the group's content, padding included.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Writes the children's rectangles for a group of <paramref name="size"/>.</summary>
    public abstract void Arrange(Vector2 size);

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

    /// <summary>Puts a child's top-left corner at (x, y) below the group's top-left, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -(y + size.Y * (1f - child.Pivot.Y)));
        child.LastSize = size;
    }

    /// <summary>Offset of content of <paramref name="used"/> in <paramref name="available"/> for the alignment column (0, 1, 2).</summary>
    protected static float Align(int step, float available, float used) => step switch
    {
        1 => (available - used) / 2f,
        2 => available - used,
        _ => 0f,
    };
}
