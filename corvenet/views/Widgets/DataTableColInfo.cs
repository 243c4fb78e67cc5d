namespace Corvenet.Views;

/// <summary>One column of a table layout: a width above 0 fixes it; 0 or less shares the remaining width.</summary>
/// <param name="width">The column's width in UI units, or 0 (or less) for a flexible column.</param>
public record struct DataTableColInfo(float width);
