namespace Sideways.Engine.Host;

/// <summary>Runs the engine without a window: fixed 1/60 s frames of unscaled time, as fast as the machine goes.</summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly GameEngine engine;
    private readonly ProgramOptions options;

    public HeadlessHost(GameEngine engine, ProgramOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    /// <summary>Called after every frame (tests and benchmarks watch the game through it).</summary>
    public Action<GameEngine>? AfterFrame { get; set; }

    /// <summary>Runs until the time is up, the game quits or the telemetry cannot be written; returns the exit code.</summary>
    public int Run(InputScript? script, TelemetryWriter? telemetry)
    {
        var limit = options.Seconds ?? double.PositiveInfinity;
        // Crash tests kill the program at random moments and need to know what had reached the disk.
        var tracePrefs = Environment.GetEnvironmentVariable("SIDEWAYS_TRACE_PREFS") == "1";
        var writes = engine.Prefs.WriteCount;
        try
        {
            while (engine.Clock.UnscaledTime + 1e-9 < limit && !engine.App.QuitRequested)
            {
                script?.ApplyDue(engine, engine.Clock.UnscaledTime);
                engine.Tick(FrameSeconds);
                telemetry?.WriteRow(engine, engine.Clock.UnscaledDeltaTime);
                if (telemetry is { Failed: true })
                {
                    return 1; // said by the writer; the store is flushed below
                }

                AfterFrame?.Invoke(engine);
                if (tracePrefs && engine.Prefs.WriteCount != writes)
                {
                    writes = engine.Prefs.WriteCount;
                    TraceSaved();
                }
            }
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 2;
        }
        finally
        {
            engine.Prefs.Flush();
        }

        return 0;
    }

    private void TraceSaved()
    {
        var p = engine.Prefs;
        Console.Out.WriteLine(FormattableString.Invariant(
            $"prefs saved {p.WriteCount} InitialSettings={p.GetInt("InitialSettings")} Money={p.GetInt("Money")} Game Quality={p.GetInt("Game Quality")} Selected Cars={p.GetInt("Selected Cars")}"));
        Console.Out.Flush();
    }
}
