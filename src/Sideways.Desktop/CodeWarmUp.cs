using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game;
using Sideways.Game.Content.Garage;
using Sideways.Game.Flow;

namespace Sideways.Desktop;

/// <summary>
/// Runs a level's first frames once per program in a throwaway engine, behind the loading screen. The first
/// physics step of a fresh process spent 120–180 ms compiling the code it runs for the first time (a second
/// engine's first frames take 11 and 1 ms), and that showed as a stall just after the level appeared.
/// </summary>
internal sealed class CodeWarmUp
{
    // The frames that reach the first physics step and the first contacts.
    private const int Frames = 3;

    private readonly HashSet<string> warmed = new(StringComparer.Ordinal);

    /// <summary>The levels warmed so far.</summary>
    public int Runs => warmed.Count;

    /// <summary>When the game has started loading a level not yet warmed, warms it now (on the game's thread).</summary>
    public void MaybeRun(GameEngine live)
    {
        if (live.Scenes.Loading is { IsDone: false } load && GarageScene.Levels.Contains(load.Name) && warmed.Add(load.Name))
        {
            Run(load.Name);
        }
    }

    /// <summary>
    /// Loads <paramref name="scene"/> in an engine of its own, in memory only (no window, sound, files or
    /// network), runs its first frames and drops it. Nothing of the player's game is touched.
    /// </summary>
    public static void Run(string scene)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1, Headless = true, Log = static _ => { } });
        engine.App.InternetOverride = false;
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate(scene);
        for (var i = 0; i < Frames; i++)
        {
            engine.Tick(1.0 / 60);
        }

        Knock(engine);
    }

    /// <summary>
    /// In the first frames no two bodies touch, so the first knock in play compiled the whole contact path
    /// (about 30 ms on 2 cores, over two frames): the player's car is set down on another car, then lifted clear.
    /// </summary>
    internal static void Knock(GameEngine engine)
    {
        var player = engine.Objects.FindWithTag(Tags.Player);
        var objects = engine.Scenes.Current?.ObjectList;
        var other = objects?.FirstOrDefault(o => o != player && o.GetComponent<Rigidbody>() is not null);
        if (player is null || other is null)
        {
            return;
        }

        player.Transform.Position = other.Transform.Position + new Vector3(0, 0.8f, 0);
        for (var i = 0; i < 4; i++)
        {
            engine.Tick(1.0 / 60);
        }

        player.Transform.Position = other.Transform.Position + new Vector3(0, 30f, 0);
        for (var i = 0; i < 2; i++)
        {
            engine.Tick(1.0 / 60);
        }
    }
}
