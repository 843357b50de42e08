using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Cameras;
using Sideways.Game.Content.Cars;
using Sideways.Game.Content.City;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.Garage;
using Sideways.Game.Content.Start;
using Sideways.Game.Content.Yard;
using Sideways.Game.Flow;

namespace Sideways.Game;

/// <summary>
/// Installs the whole game into an engine: scenes, resources and telemetry columns, each subsystem
/// through its own installer, in this order (the telemetry columns come out in it).
/// </summary>
public static class GameSetup
{
    /// <summary>The boot scene the program starts in.</summary>
    public const string BootScene = SceneNames.Start;


    public static void Install(GameEngine engine, GameStartOptions? options = null)
    {
        LevelScreen.StartOptions.Set(engine, options ?? new GameStartOptions());
        CarSetup.Install(engine);
        YardSetup.Install(engine);
        CameraSetup.Install(engine);
        CitySetup.Install(engine);
        GarageSetup.Install(engine);
        FlowSetup.Install(engine);

        // Every start writes the system's language, as the boot scene does; a run that starts straight in a
        // level skips the boot scene, and its labels and drift ratings would otherwise speak Turkish.
        if (!engine.Prefs.HasKey(PrefKeys.Language))
        {
            engine.Prefs.SetInt(PrefKeys.Language, engine.App.SystemLanguageIsTurkish ? 0 : 1);
        }
    }
}

/// <summary>Per-run choices from the program's options that the game's rules read.</summary>
public sealed class GameStartOptions
{
    /// <summary>Touch controls in use (the rules' per-build "Android" flag); off on the desktop unless --touch.</summary>
    public bool Touch { get; init; }

    /// <summary>Traffic cars and police cars in the City for this run (--traffic, --police); else the settings decide.</summary>
    public int? TrafficCars { get; init; }

    public int? PoliceCars { get; init; }
}
