/*
 * Turns the command line into one run of the program and its exit code. Main first handles the
 * requests that need no game (help, version, icons), then either plays a saved replay or takes the
 * preferences lock, builds the engine, loads the first scene and hands over to the headless or
 * windowed host. A replay branches off before the lock is taken, so that path never waits on or
 * holds it. Refused starts return 2 and failed writes return 1, while messages for the player go
 * to standard error.
 */
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Host;
using Sideways.Engine.Replay;
using Sideways.Engine.Storage;
using Sideways.Game;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine line;
        InputScript? script = null;
        try
        {
            // Parsing comes first, so a bad option ends in the catch below even beside --help.
            // After that the first match wins: help, then version, then icons.
            line = CommandLine.Parse(args);
            if (line.Host.Help)
            {
                Console.Out.Write("Usage: sideways [options]\n" + line.Usage);
                return 0;
            }

            if (line.Desktop.Version)
            {
                Console.Out.WriteLine($"sideways {BuildInfo.Version}");
                return 0;
            }

            if (line.Desktop.IconsFolder is not null)
            {
                return WriteIcons(line.Desktop.IconsFolder);
            }

            // Output paths are tested before anything runs, so a path that cannot be written stops
            // the program at once instead of losing the results at the end. Throwing reuses the
            // message and exit code of a bad option.
            if (OutputFiles.Check(line.Desktop.Outputs(line.Host)) is { } unwritable)
            {
                throw new OptionException(unwritable);
            }

            if (line.Host.InputFile is not null)
            {
                script = InputScript.Load(line.Host.InputFile);
            }
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        var options = line.Host;
        if (line.Desktop.ReplayFile is { } replayFile)
        {
            return PlayReplay(replayFile, line);
        }

        // CreateEngine works out the same path with the same fallback; the two must stay alike, or
        // the lock would guard a different file from the one the store uses.
        var prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath;
        using var prefsLock = PrefsLock.Acquire(prefsPath, out var lockOutcome);
        // Only Busy stops the start; with any other outcome the game goes on. The lock is held
        // until Main returns, which covers the run and the saving of its replay.
        if (lockOutcome == PrefsLock.Outcome.Busy)
        {
            var busy = PrefsLock.BusyMessage(Path.GetFullPath(prefsPath));
            Console.Error.WriteLine($"sideways: {busy}");
            // A headless run must not open a window, so it gets only the line on standard error.
            if (!options.Headless)
            {
                MessageWindow.Show(busy, options.Seconds);
            }

            return 2;
        }

        GameEngine engine;
        try
        {
            engine = CreateEngine(options, line.Desktop, line.Game);
        }
        catch (PrefsRefusedException e)
        {
            prefsLock.Abandon();
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 2;
        }

        var scene = options.Scene ?? GameSetup.BootScene;
        if (!engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"sideways: there is no scene named '{scene}' (scenes: {string.Join(", ", engine.Scenes.Names)})");
            return 2;
        }

        // The recording is given the scene and start options before the scene loads, so it has
        // them ahead of the first frame.
        engine.Replay.Begin(scene, line.Desktop.Touch, line.Game?.TrafficCars, line.Game?.PoliceCars);
        engine.Scenes.LoadImmediate(scene);
        var code = RunGame(engine, line, script);
        // The save is tried whatever the run returned. A failed save turns 0 into 1 but keeps an
        // earlier failure: a run that ended with 2 still returns 2.
        if (line.Desktop.SaveReplayFile is { } save && !SaveReplay(engine, save))
        {
            code = code == 0 ? 1 : code;
        }

        return code;
    }

    private static int RunGame(GameEngine engine, CommandLine line, InputScript? script)
    {
        var options = line.Host;
        if (options.Headless)
        {
            using var telemetry = options.TelemetryFile is null ? null : new TelemetryWriter(options.TelemetryFile, Say);
            var host = new HeadlessHost(engine, options);
            // Crash tests kill the program at random moments and need to know what had reached the disk.
            if (Environment.GetEnvironmentVariable("SIDEWAYS_TRACE_PREFS") == "1")
            {
                host.PrefsSaved = TraceSaved;
            }

            return host.Run(script, telemetry);
        }

        return WindowedHost.Run(engine, line, script);
    }

    private static bool SaveReplay(GameEngine engine, string path)
    {
        try
        {
            ReplayFile.Save(engine.Replay.Snapshot(), path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"the replay could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A saved replay, played in a window or, with --headless, as fast as the machine goes (with its telemetry).</summary>
    private static int PlayReplay(string file, CommandLine line)
    {
        GameEngine engine;
        ReplayPlayer player;
        try
        {
            // Loading and engine creation both finish before a host is chosen, so a file refused
            // here returns 2 without opening a window.
            var data = ReplayFile.Load(file);
            player = new ReplayPlayer(data);
            engine = ReplayPlayer.CreateEngine(data, line.Host.Headless, ReplayStart.Install, Say);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 2;
        }

        if (!line.Host.Headless)
        {
            // With its controls and cameras; a telemetry file wants every recorded frame once, so it plays them as they came.
            return line.Host.TelemetryFile is null
                ? WindowedHost.Run(new GameEngine(new EngineOptions { Log = Say }), line, null, null, player.Data)
                : WindowedHost.Run(engine, line, null, player);
        }

        using var telemetry = line.Host.TelemetryFile is null ? null : new TelemetryWriter(line.Host.TelemetryFile, Say);
        var limit = line.Host.Seconds ?? double.PositiveInfinity;
        try
        {
            // The small margin absorbs rounding in the summed frame times: with a limit of 10, a
            // clock at 9.9999999995 counts as done instead of playing one more frame. Without a
            // limit, only the end of the replay stops the loop.
            while (!player.Finished && engine.Clock.UnscaledTime + 1e-9 < limit)
            {
                engine.Tick(player.FeedNext(engine));
                telemetry?.WriteRow(engine, engine.Clock.UnscaledDeltaTime);
                // Without a telemetry file the pattern sees null and does not match; a writer that
                // has failed ends the playback with 1.
                if (telemetry is { Failed: true })
                {
                    return 1;
                }
            }
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"sideways: {e.Message}");
            return 2;
        }

        return 0;
    }

    private static void TraceSaved(GameEngine engine)
    {
        var p = engine.Prefs;
        // Invariant formatting keeps the line the same under every system language, so a script
        // can parse it.
        Console.Out.WriteLine(FormattableString.Invariant(
            $"prefs saved {p.WriteCount} {PrefKeys.InitialSettings}={p.GetInt(PrefKeys.InitialSettings)} {PrefKeys.Money}={p.GetInt(PrefKeys.Money)} {PrefKeys.GameQuality}={p.GetInt(PrefKeys.GameQuality)} {PrefKeys.SelectedCars}={p.GetInt(PrefKeys.SelectedCars)}"));
        // Flushed at once, so the line is out even if the process is killed right after the save.
        Console.Out.Flush();
    }

    private static int WriteIcons(string folder)
    {
        // raylib logs to standard output, where the written file names are listed, so its chatter
        // below warnings is turned off first.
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

    private static void Say(string message) => Console.Error.WriteLine($"sideways: {message}");

    /// <summary>The engine with the game installed, as both hosts use it.</summary>
    public static GameEngine CreateEngine(ProgramOptions options, DesktopOptions desktop, GameOptions? game = null)
    {
        // Offline wins when both network options are set; with neither, the override is null and
        // forces nothing.
        var engine = new GameEngine(new EngineOptions
        {
            Seed = options.Seed,
            Headless = options.Headless,
            Prefs = new PreferenceStore(options.PrefsPath ?? PreferenceStore.DefaultPath, Say, givenByPlayer: options.PrefsPath is not null),
            App = new AppServices(Say) { InternetOverride = options.Offline ? false : options.Online ? true : null },
        });
        GameSetup.Install(engine, StartOptions(desktop.Touch, game));
        return engine;
    }

    /// <summary>What the game's rules read from the command line (a replay takes its own from its file).</summary>
    public static GameStartOptions StartOptions(bool touch, GameOptions? game) =>
        new() { Touch = touch, TrafficCars = game?.TrafficCars, PoliceCars = game?.PoliceCars };
}
