using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    /// <summary>A fixed number of columns.</summary>
    FixedColumnCount,
    /// <summary>A fixed number of rows (columns follow).</summary>
    FixedRowCount,
}

/// <summary>Places children in cells of one size, row by row from the top-left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gaps between cells.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>How the column count is decided.</summary>
    public GridConstraint Constraint { get; set; }
    /// <summary>Columns or rows for the fixed constraints.</summary>
    public int ConstraintCount { get; set; } = 2;

    private int Columns()
    {
        int n = RectChildren.Count;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float width = RectTransform.Rect.Width - Padding.Horizontal;
                return Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int cols = Constraint == GridConstraint.Flexible ? 1 : Columns();
        float w = Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X;
        SetLayoutInputForAxis(w, w, -1, 0);
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical()
    {
        int cols = Columns();
        int rows = (RectChildren.Count + cols - 1) / cols;
        float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => Place(0);
    /// <inheritdoc />
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        int cols = Columns();
        int rows = (RectChildren.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, RectChildren.Count);
        float needX = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float needY = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float startX = GetStartOffset(0, needX), startY = GetStartOffset(1, needY);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            int col = i % cols, row = i / cols;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, startX + col * (CellSize.X + Spacing.X), CellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
