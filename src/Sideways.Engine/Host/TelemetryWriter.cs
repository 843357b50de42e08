using System.Globalization;
using System.Text;

namespace Sideways.Engine.Host;

/// <summary>One CSV row per frame: t,game_t,scene,time_scale,fps, then the game's columns.</summary>
public sealed class TelemetryWriter : IDisposable
{
    private readonly StreamWriter writer;
    private readonly char[] buffer = new char[64];
    private bool headerWritten;
    private int columnCount;

    public TelemetryWriter(string path)
    {
        writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
    }

    public int Rows { get; private set; }

    public void WriteRow(GameEngine engine, double unscaledDelta)
    {
        var names = engine.Telemetry.Names;
        if (!headerWritten)
        {
            writer.Write("t,game_t,scene,time_scale,fps");
            foreach (var n in names)
            {
                writer.Write(',');
                writer.Write(n);
            }

            writer.Write('\n');
            headerWritten = true;
            columnCount = names.Count;
        }

        Number(engine.Clock.UnscaledTime);
        writer.Write(',');
        Number(engine.Clock.Time);
        writer.Write(',');
        writer.Write(engine.CurrentSceneName);
        writer.Write(',');
        Number(engine.Clock.TimeScale);
        writer.Write(',');
        Number(unscaledDelta > 0 ? 1.0 / unscaledDelta : 0);
        for (var i = 0; i < columnCount; i++)
        {
            writer.Write(',');
            var v = engine.Telemetry.Get(i);
            if (!double.IsNaN(v))
            {
                Number(v);
            }
        }

        writer.Write('\n');
        Rows++;
    }

    private void Number(double v)
    {
        if (v.TryFormat(buffer, out var written, "0.####", CultureInfo.InvariantCulture))
        {
            writer.Write(buffer.AsSpan(0, written));
        }
    }

    public void Dispose() => writer.Dispose();
}
