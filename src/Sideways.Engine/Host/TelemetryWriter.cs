using System.Globalization;
using System.Text;
using Sideways.Engine.Text;

namespace Sideways.Engine.Host;

/// <summary>
/// One CSV row per frame: t,game_t,scene,time_scale,fps, then the game's columns. A write that fails
/// (a full disk) is said once and ends the file: the hosts then stop the run and exit non-zero, as a
/// run whose record has a hole is no record.
/// </summary>
public sealed class TelemetryWriter : IDisposable
{
    private readonly StreamWriter writer;
    private readonly string name;
    private readonly Action<string>? report;
    private readonly char[] buffer = new char[64];
    private bool headerWritten;
    private int columnCount;

    public TelemetryWriter(string path, Action<string>? report = null)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path, report)
    {
    }

    /// <summary>Rows into a stream (tests give one that fails).</summary>
    public TelemetryWriter(Stream stream, string name, Action<string>? report = null)
    {
        writer = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16);
        this.name = name;
        this.report = report;
    }

    public int Rows { get; private set; }

    /// <summary>True once a write failed; nothing more is written.</summary>
    public bool Failed { get; private set; }

    public void WriteRow(GameEngine engine, double unscaledDelta)
    {
        if (Failed)
        {
            return;
        }

        try
        {
            Row(engine, unscaledDelta);
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!Failed)
            {
                writer.Flush();
            }
        }
        catch (IOException e)
        {
            Fail(e);
        }

        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Already said: the buffered rows could not be written.
        }
    }

    private void Fail(IOException e)
    {
        Failed = true;
        report?.Invoke($"could not write the telemetry file {Quoting.Quote(name)} ({e.Message.TrimEnd('.')}); the run stops here");
    }

    private void Row(GameEngine engine, double unscaledDelta)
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
}
