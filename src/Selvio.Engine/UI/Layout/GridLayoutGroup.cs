/*
 * Lays children out in equal cells, where a child's index alone gives its place: column index %
 * columns, row index / columns. The column count is worked out from the group's width in the width
 * pass and reused in the height pass, so axis 0 must be arranged before axis 1. Preferred sizes
 * are asked for without a width, so they use a column count of their own.
 */
using System.Numerics;

namespace Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the group's width.</summary>
    Flexible,
    FixedColumnCount,
    /// <summary>
    /// Caps the rows rather than filling them: five children with a count of 4 get 2 columns, hence
    /// 3 rows.
    /// </summary>
    FixedRowCount,
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set => UiChanges.Set(ref field, value); } = new(100f, 100f);
    public Vector2 Spacing { get; set => UiChanges.Set(ref field, value); }
    public GridConstraint Constraint { get; set => UiChanges.Set(ref field, value); }
    public int ConstraintCount { get; set => UiChanges.Set(ref field, value); } = 2;

    private int _columns = 1;

    public override float Preferred(int axis)
    {
        var count = LaidOutChildren().Count;
        // With no width to go by, Flexible asks for a near-square block: 7 children give 3 columns
        // and 3 rows.
        var columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => (int)MathF.Ceiling(MathF.Sqrt(count)),
        };
        var size = SizeFor(count, Math.Max(1, columns));
        return axis == 0 ? size.X : size.Y;
    }

    /// <summary>The width pass places the columns and keeps the count for the height pass, which places the rows.</summary>
    public override void Arrange(int axis, float size)
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        if (axis == 0) _columns = Columns(children.Count, size - Padding.Horizontal);
        var columns = Math.Max(1, _columns);
        // Padding is taken off again because alignment moves the bare block of cells; a short last
        // row stays at the block's left.
        var used = SizeFor(children.Count, columns) - new Vector2(Padding.Horizontal, Padding.Vertical);
        if (axis == 0)
        {
            var left = Padding.Left + Align((int)ChildAlignment % 3, size - Padding.Horizontal, used.X);
            for (var i = 0; i < children.Count; i++) Place(children[i], 0, left + i % columns * (CellSize.X + Spacing.X), CellSize.X);
        }
        else
        {
            var top = Padding.Top + Align((int)ChildAlignment / 3, size - Padding.Vertical, used.Y);
            for (var i = 0; i < children.Count; i++) Place(children[i], 1, top + i / columns * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }

    /// <summary>
    /// In the flexible case n cells need only n - 1 gaps, so one spacing is added before dividing:
    /// width 320, cells 100, spacing 10 gives 330 / 110 = 3. The 0.001 keeps float rounding from
    /// losing an exactly fitting column.
    /// </summary>
    private int Columns(int count, float width) => Constraint switch
    {
        GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
        GridConstraint.FixedRowCount => Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
        _ => Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
    };

    private Vector2 SizeFor(int count, int columns)
    {
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        // Columns left empty by too few children take no width.
        var shownColumns = Math.Min(columns, count);
        return new Vector2(
            Padding.Horizontal + shownColumns * CellSize.X + Math.Max(0, shownColumns - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}
