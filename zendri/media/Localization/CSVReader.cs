using System.Globalization;
using System.Text;

namespace Zendri.Media.Localization;

/// <summary>Reads the comma-separated tables of older products: a header line of column names, then one row per line.</summary>
public static class CSVReader
{
    private static readonly string[] LineEnds = ["\r\n", "\n\r", "\n", "\r"];

    /// <summary>
    /// The rows of <paramref name="data"/>, each a map from column name to a cell: a 32-bit integer when the cell
    /// reads as one, else a 32-bit float, else the text. Cells lose their surrounding double quotes and every
    /// backslash; commas inside double quotes do not split. Numbers are read in the invariant culture, so a
    /// table reads the same on every device.
    /// </summary>
    public static List<Dictionary<string, object>> Read(string data)
    {
        var list = new List<Dictionary<string, object>>();
        var lines = (data ?? "").Split(LineEnds, StringSplitOptions.None);
        if (lines.Length <= 1)
            return list;
        var header = SplitLine(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = SplitLine(lines[i]);
            if (values.Count == 0 || values[0].Length == 0)
                continue;
            var entry = new Dictionary<string, object>(StringComparer.Ordinal);
            for (int j = 0; j < header.Count && j < values.Count; j++)
            {
                var value = values[j].Trim('"').Replace("\\", "", StringComparison.Ordinal);
                object final = value;
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    final = n;
                else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    final = f;
                entry[header[j]] = final;
            }
            list.Add(entry);
        }
        return list;
    }

    /// <summary>The text form of a cell as the tables read it back (numbers in the invariant culture).</summary>
    public static string CellText(object? cell) => cell switch
    {
        null => "",
        float f => f.ToString(CultureInfo.InvariantCulture),
        int n => n.ToString(CultureInfo.InvariantCulture),
        _ => cell.ToString() ?? "",
    };

    private static List<string> SplitLine(string line)
    {
        var cells = new List<string>();
        if (line.Length == 0)
            return cells;
        var cell = new StringBuilder();
        bool quoted = false;
        foreach (var c in line)
        {
            if (c == '"')
                quoted = !quoted;
            if (c == ',' && !quoted)
            {
                cells.Add(cell.ToString());
                cell.Clear();
            }
            else
                cell.Append(c);
        }
        cells.Add(cell.ToString());
        return cells;
    }
}
