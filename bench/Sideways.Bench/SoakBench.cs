using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Host;
using Sideways.Engine.Storage;
using Sideways.Game;
using Sideways.Game.Content.Cars;
using Sideways.Game.Flow;

namespace Sideways.Bench;

/// <summary>Hours of game time headless in the City with random input and scene changes; fails on any fault.</summary>
[Bench("soak")]
public static class SoakBench
{
    public static int Run(string[] args)
    {
        var minutes = 120.0;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--minutes")
            {
                minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }

        var dir = Directory.CreateTempSubdirectory("sideways-soak-");
        try
        {
            var result = Soak(Path.Combine(dir.FullName, "prefs.txt"), minutes, 1, Console.WriteLine, online: true);
            Console.WriteLine(result.Line);
            return result.Passed ? 0 : 1;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The game's buttons a random click must not press: the levels' quit button, and the other-games
    /// links, which would start the machine's browser.
    /// </summary>
    public static readonly IReadOnlySet<string> ButtonsToAvoid = new HashSet<string>(StringComparer.Ordinal)
    {
        ObjectNames.QuitButton, ObjectNames.OtherGameButtons[0], ObjectNames.OtherGameButtons[1], ObjectNames.OtherGameButtons[2],

        // Leaving for the garage, or restarting the level (which fills the tank, so five minutes of fuel would
        // never run out), is the run's own scene schedule, not a random tap.
        ObjectNames.GarageButton, ObjectNames.RestartButton,
    };

    /// <summary>The soak as tests run it too (a short version, more often changing scene, with the connection forced).</summary>
    public static SoakResult Soak(string prefsPath, double minutes, ulong seed, Action<string>? progress, bool? online = null, double sceneChangeSeconds = 240)
    {
        var prefs = new PreferenceStore(prefsPath, m => progress?.Invoke(m));
        // A set-up player: the first-run values so every scene has what it reads.
        prefs.SetInt(PrefKeys.InitialSettings, 5);
        prefs.SetInt(PrefKeys.Money, 25);
        prefs.SetInt(PrefKeys.GameQuality, 2);
        prefs.SetInt(PrefKeys.GameControls, 1);
        prefs.SetFloat(PrefKeys.GameSounds, 1f);
        prefs.SetFloat(PrefKeys.GameMusic, 1f);
        prefs.SetInt(PrefKeys.GameCameraDistance, 500);
        // Never hand an address to the system's opener from a soak.
        var app = new AppServices(m => progress?.Invoke(m), launcher: _ => true) { InternetOverride = online };
        var engine = new GameEngine(new EngineOptions { Seed = seed, Headless = true, Prefs = prefs, App = app, Log = m => progress?.Invoke(m) });
        GameSetup.Install(engine);
        var scenes = new[] { SceneNames.City, SceneNames.Yard, SceneNames.Garage }.Where(engine.Scenes.IsRegistered).ToArray();
        var first = scenes.Length > 0 ? scenes[0] : GameSetup.BootScene;
        engine.Scenes.LoadImmediate(first);
        var runner = new SoakRunner(engine, Tags.Player)
        {
            Scenes = scenes,
            SceneChangeSeconds = sceneChangeSeconds,
            WarmupGameMinutes = Math.Min(10, minutes / 3),
            AvoidButtons = ButtonsToAvoid,
            ChangeScene = name => Loading.GameLoading(engine, name),
            Progress = progress,
        };
        return runner.Run(minutes);
    }
}
