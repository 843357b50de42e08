using Sideways.Engine;

namespace Sideways.Game;

/// <summary>
/// Installs the whole game into an engine: scenes, resources and telemetry columns.
/// Each subsystem adds its part in its own file (GameSetup.&lt;Subsystem&gt;.cs).
/// </summary>
public static partial class GameSetup
{
    /// <summary>The boot scene the program starts in.</summary>
    public const string BootScene = "Start";

    /// <summary>Shown when the boot scene is not there (a build without the game flow).</summary>
    public const string FallbackScene = "Demo";

    public static void Install(GameEngine engine, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        InstallDemo(engine);
        InstallCars(engine, options);
        InstallYard(engine, options);
        InstallCameras(engine, options);
        InstallTraffic(engine, options);
        InstallGarage(engine, options);
        InstallFlow(engine, options);
    }

    /// <summary>The scene to open first: the boot scene, or the fallback when the flow is not installed.</summary>
    public static string FirstScene(GameEngine engine) =>
        engine.Scenes.IsRegistered(BootScene) ? BootScene : FallbackScene;

    static partial void InstallDemo(GameEngine engine);

    /// <summary>Player car templates and their telemetry.</summary>
    static partial void InstallCars(GameEngine engine, GameStartOptions options);

    /// <summary>The Yard level, the driving screen's components and their telemetry.</summary>
    static partial void InstallYard(GameEngine engine, GameStartOptions options);

    static partial void InstallCameras(GameEngine engine, GameStartOptions options);

    static partial void InstallTraffic(GameEngine engine, GameStartOptions options);

    static partial void InstallGarage(GameEngine engine, GameStartOptions options);

    static partial void InstallFlow(GameEngine engine, GameStartOptions options);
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
