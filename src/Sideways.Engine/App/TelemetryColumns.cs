namespace Sideways.Engine.App;

/// <summary>
/// Per-frame values that the telemetry file writes: the game declares its columns at start-up,
/// components set them by index each frame; a value nobody set this frame is an empty cell.
/// </summary>
public sealed class TelemetryColumns
{
    private readonly List<string> names = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private double[] values = Array.Empty<double>();

    public IReadOnlyList<string> Names => names;

    /// <summary>The column's index, declaring it when new.</summary>
    public int Column(string name)
    {
        if (!index.TryGetValue(name, out var i))
        {
            i = names.Count;
            names.Add(name);
            index[name] = i;
            Array.Resize(ref values, names.Count);
            values[i] = double.NaN;
        }

        return i;
    }

    public void Set(int column, double value)
    {
        if ((uint)column < (uint)values.Length)
        {
            values[column] = value;
        }
    }

    public void Set(string name, double value) => Set(Column(name), value);

    public double Get(int column) => (uint)column < (uint)values.Length ? values[column] : double.NaN;

    public double Get(string name) => index.TryGetValue(name, out var i) ? values[i] : double.NaN;

    internal void BeginFrame() => Array.Fill(values, double.NaN);
}
