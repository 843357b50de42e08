using Sideways.Desktop.Rendering;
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

            if (options.Version)
            {
                Console.Out.WriteLine($"sideways {BuildInfo.Version}");
                return 0;
            }

            if (options.IconsFolder is not null)
            {
                return WriteIcons(options.IconsFolder);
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

        var engine = CreateEngine(options);
        var scene = options.Scene ?? GameSetup.FirstScene(engine);
        if (!engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"sideways: there is no scene named '{scene}' (scenes: {string.Join(", ", engine.Scenes.Names)})");
            return 2;
        }

        engine.Scenes.LoadImmediate(scene);
        if (options.Headless)
        {
            using var telemetry = options.TelemetryFile is null ? null : new TelemetryWriter(options.TelemetryFile);
            return new HeadlessHost(engine, options).Run(script, telemetry);
        }

        return WindowedHost.Run(engine, options, script);
    }

    private static int WriteIcons(string folder)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        try
        {
            foreach (var file in IconImages.WriteReleaseIcons(folder))
            {
                Console.Out.WriteLine(file);
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 1;
        }
    }

    /// <summary>The engine with the game installed, as both hosts use it.</summary>
    public static GameEngine CreateEngine(ProgramOptions options)
    {
        static void Say(string message) => Console.Error.WriteLine($"sideways: {message}");
        var engine = new GameEngine(new EngineOptions
        {
            Seed = options.Seed,
            Headless = options.Headless,
            Prefs = new PreferenceStore(options.PrefsPath ?? PreferenceStore.DefaultPath, Say),
            App = new AppServices(Say) { InternetOverride = options.Offline ? false : options.Online ? true : null },
        });
        GameSetup.Install(engine, new GameStartOptions { Touch = options.Touch });
        return engine;
    }
}
