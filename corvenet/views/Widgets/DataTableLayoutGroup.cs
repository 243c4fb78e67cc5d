using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Lays its children out as a table: rows of one fixed height, columns of fixed or shared width, children taken in
/// child order, row by row, left to right (the order in which the lists add their cells). Row heights never depend
/// on the cells' content, so a list of hundreds of rows costs one pass over its cells. Main thread.
/// </summary>
public sealed class DataTableLayoutGroup : LayoutGroup
{
    /// <summary>The columns, left to right; unset or fewer than two entries make one full-width column.</summary>
    public DataTableColInfo[]? collsInfo;
    /// <summary>Horizontal gap between neighbouring cells of a row.</summary>
    public float cellSpacing;
    /// <summary>Vertical gap between rows.</summary>
    public float rowSpacing;
    /// <summary>Height of every row and of every cell.</summary>
    public float minRowHeight = 30;

    /// <summary>The layout children in order.</summary>
    public IReadOnlyList<RectTransform> Children => RectChildren;

    /// <summary>The number of columns: 1 when <see cref="collsInfo"/> is unset or holds fewer than two entries.</summary>
    public int TotalCols() => collsInfo is { Length: >= 2 } cols ? cols.Length : 1;

    /// <summary>The number of rows: the children divided by the columns, rounded up.</summary>
    public int TotalRows()
    {
        int cols = TotalCols();
        return (RectChildren.Count + cols - 1) / cols;
    }

    /// <summary>Replaces the columns by a copy of <paramref name="cols"/>; the next layout uses them.</summary>
    public void SetCols(IEnumerable<DataTableColInfo> cols) => collsInfo = cols.ToArray();

    /// <summary>
    /// The width of column <paramref name="colIndex"/>: a fixed column's own width, or a flexible column's equal share of
    /// what the padding, the gaps and the fixed columns leave (not clamped: negative when the fixed ones do not fit).
    /// </summary>
    public float CalculatedColWidth(int colIndex)
    {
        float inner = RectTransform.Rect.Width - Padding.Horizontal;
        int total = TotalCols();
        if (total == 1)
            return inner;
        if (colIndex < 0 || colIndex >= total)
            return 0;
        var cols = collsInfo!;
        float own = cols[colIndex].width;
        if (own > 0)
            return own;
        if (float.IsNaN(own))
            return 0;
        int flexible = 0, fixedCount = 0;
        float fixedSum = 0;
        foreach (var c in cols)
        {
            if (c.width > 0) { fixedCount++; fixedSum += c.width; }
            else if (c.width <= 0) flexible++;
        }
        return (inner - cellSpacing * flexible - cellSpacing * (fixedCount - 1) - fixedSum) / flexible;
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical()
    {
        int rows = TotalRows();
        float h = Padding.Vertical + rows * minRowHeight + (rows - 1) * rowSpacing;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Places the cells along axis 0 (x) or 1 (y).</summary>
    public void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int cols = TotalCols();
        if (axis == 0)
        {
            // Widths are the same for every row: worked out once per pass, not once per cell.
            Span<float> widths = cols <= 64 ? stackalloc float[cols] : new float[cols];
            for (int c = 0; c < cols; c++)
                widths[c] = cols < 2 ? RectTransform.Rect.Width - Padding.Horizontal : CalculatedColWidth(c);
            float x = 0;
            for (int i = 0; i < children.Count; i++)
            {
                int col = i % cols;
                if (col == 0)
                    x = Padding.Left;
                SetChildAlongAxis(children[i], 0, x, widths[col]);
                x += widths[col] + cellSpacing;
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
                SetChildAlongAxis(children[i], 1, Padding.Top + (i / cols) * (minRowHeight + rowSpacing), minRowHeight);
        }
    }
}
