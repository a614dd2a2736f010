using System.Numerics;

namespace Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the group's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    public override Vector2 PreferredSize()
    {
        var count = LaidOutChildren().Count;
        var columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => (int)MathF.Ceiling(MathF.Sqrt(count)),
        };
        return SizeFor(count, Math.Max(1, columns));
    }

    public override void Arrange(Vector2 size)
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var columns = Columns(children.Count, size.X - Padding.Horizontal);
        var used = SizeFor(children.Count, columns) - new Vector2(Padding.Horizontal, Padding.Vertical);
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var left = Padding.Left + Align(column, size.X - Padding.Horizontal, used.X);
        var top = Padding.Top + Align(row, size.Y - Padding.Vertical, used.Y);
        for (var i = 0; i < children.Count; i++)
            Place(children[i], left + i % columns * (CellSize.X + Spacing.X), top + i / columns * (CellSize.Y + Spacing.Y), CellSize);
    }

    private int Columns(int count, float width) => Constraint switch
    {
        GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
        GridConstraint.FixedRowCount => Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
        _ => Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
    };

    private Vector2 SizeFor(int count, int columns)
    {
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        var shownColumns = Math.Min(columns, count);
        return new Vector2(
            Padding.Horizontal + shownColumns * CellSize.X + Math.Max(0, shownColumns - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}
