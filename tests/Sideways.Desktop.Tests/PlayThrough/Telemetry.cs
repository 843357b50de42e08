/*
 * Turns a telemetry CSV into rows that a test can query by row index and column name. Read splits
 * the header into a name-to-index map and cuts the other lines at each comma, so a quoted cell
 * containing a comma would shift its row. Between and FirstRow yield row indices, which go back
 * into Text or Number.
 */
using System.Globalization;

namespace Sideways.Desktop.Tests.PlayThrough;

/// <summary>A telemetry CSV read back by column name.</summary>
internal sealed class Telemetry
{
    private readonly Dictionary<string, int> columns;
    private readonly List<string[]> rows;

    private Telemetry(Dictionary<string, int> columns, List<string[]> rows)
    {
        this.columns = columns;
        this.rows = rows;
    }

    public int Count => rows.Count;

    public static Telemetry Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        var columns = header.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        return new Telemetry(columns, lines.Skip(1).Select(l => l.Split(',')).ToList());
    }

    public string Text(int row, string column) => rows[row][columns[column]];

    /// <summary>The value, or NaN for an empty cell.</summary>
    public double Number(int row, string column)
    {
        var cell = Text(row, column);
        // NaN makes ordinary comparisons false, so Between leaves out a row whose "t" cell is
        // empty.
        return cell.Length == 0 ? double.NaN : double.Parse(cell, CultureInfo.InvariantCulture);
    }

    public IEnumerable<int> Rows => Enumerable.Range(0, rows.Count);

    /// <summary>Rows whose unscaled time lies in [from, to).</summary>
    public IEnumerable<int> Between(double from, double to) => Rows.Where(r => Number(r, "t") >= from && Number(r, "t") < to);

    /// <summary>
    /// Gives -1 when no row matches; check it before use, because Text throws on a negative index.
    /// </summary>
    public int FirstRow(Func<int, bool> predicate) => Rows.FirstOrDefault(predicate, -1);
}
