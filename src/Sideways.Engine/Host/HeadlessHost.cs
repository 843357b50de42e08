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

    /// <summary>Called after a frame in which the preference store wrote its file.</summary>
    public Action<GameEngine>? PrefsSaved { get; set; }

    /// <summary>Runs until the time is up, the game quits or the telemetry cannot be written; returns the exit code.</summary>
    public int Run(InputScript? script, TelemetryWriter? telemetry)
    {
        var limit = options.Seconds ?? double.PositiveInfinity;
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
                if (PrefsSaved is not null && engine.Prefs.WriteCount != writes)
                {
                    writes = engine.Prefs.WriteCount;
                    PrefsSaved(engine);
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
}
