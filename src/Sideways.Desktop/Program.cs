using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Host;
using Sideways.Engine.Storage;
using Sideways.Game;

namespace Sideways.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ProgramOptions options;
        InputScript? script = null;
        try
        {
            options = ProgramOptions.Parse(args);
            if (options.Help)
            {
                Console.Out.Write("Usage: sideways [options]\n" + ProgramOptions.Usage);
                return 0;
            }

            var outputs = new List<(string, string)>();
            if (options.TelemetryFile is { } telemetryFile)
            {
                outputs.Add(("--telemetry", telemetryFile));
            }

            if (options.RecordFile is { } recordFile)
            {
                outputs.Add(("--record", recordFile));
            }

            outputs.AddRange(options.Screenshots.Select(s => ("--screenshot", s.File)));
            if (OutputFiles.Check(outputs) is { } unwritable)
            {
                throw new OptionException(unwritable);
            }

            if (options.InputFile is not null)
            {
                script = InputScript.Load(options.InputFile);
            }
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        var prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath;
        using var prefsLock = PrefsLock.Acquire(prefsPath, out var lockOutcome);
        if (lockOutcome == PrefsLock.Outcome.Busy)
        {
            var busy = PrefsLock.BusyMessage(Path.GetFullPath(prefsPath));
            Console.Error.WriteLine($"sideways: {busy}");
            if (!options.Headless)
            {
                MessageWindow.Show(busy, options.Seconds);
            }

            return 2;
        }

        GameEngine engine;
        try
        {
            engine = CreateEngine(options);
        }
        catch (PrefsRefusedException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 2;
        }

        var scene = options.Scene ?? GameSetup.FirstScene(engine);
        if (!engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"sideways: there is no scene named '{scene}' (scenes: {string.Join(", ", engine.Scenes.Names)})");
            return 2;
        }

        engine.Scenes.LoadImmediate(scene);
        if (options.Headless)
        {
            using var telemetry = options.TelemetryFile is null ? null : new TelemetryWriter(options.TelemetryFile, Say);
            return new HeadlessHost(engine, options).Run(script, telemetry);
        }

        return WindowedHost.Run(engine, options, script);
    }

    private static void Say(string message) => Console.Error.WriteLine($"sideways: {message}");

    /// <summary>The engine with the game installed, as both hosts use it.</summary>
    public static GameEngine CreateEngine(ProgramOptions options)
    {
        var engine = new GameEngine(new EngineOptions
        {
            Seed = options.Seed,
            Headless = options.Headless,
            Prefs = new PreferenceStore(options.PrefsPath ?? PreferenceStore.DefaultPath, Say, givenByPlayer: options.PrefsPath is not null),
            App = new AppServices(Say) { InternetOverride = options.Offline ? false : options.Online ? true : null },
        });
        GameSetup.Install(engine, new GameStartOptions { Touch = options.Touch });
        return engine;
    }
}
